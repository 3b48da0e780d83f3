/*
 * Binds the dialog to one model in Init, then rebuilds the seller rows whenever a size is toggled.
 * The toggles themselves hold the selection: UpdateSellers reads them back and lets BuyOffers
 * choose and sort the rows. The containers and templates must be assigned before Init, otherwise
 * the matching list stays empty.
 */
using System.Globalization;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// The seller list of a model with several sellers: its picture and name, one toggle per size, and one row
/// per seller with its cheapest offer among the chosen sizes (all sizes when none is chosen), cheapest first.
/// The picture's texture and the rows belong to the dialog and go when it is filled again.
/// </summary>
public class BuyDialog : Behaviour
{
    public Image? image;
    public Label? name;
    public RectTransform? sizesScrollRect;
    public Func<Transform, Toggle>? toggleTemplate;
    public RectTransform? sellerScrollRect;
    public Func<Transform, BuyProduct>? sellerTemplate;
    public ShoeCommon? shoeCommon;
    public List<Toggle> sizes = [];
    public List<BuyProduct> sellers = [];

    private Texture2D? picture;

    public void Init(Shoes shoe)
    {
        ArgumentNullException.ThrowIfNull(shoe);
        Localizator.TranslateInterface(null);
        ProcessEventStatsMngr.ViewSellersList((shoe.common?.id ?? 0).ToString(CultureInfo.InvariantCulture));
        shoeCommon = shoe.common;
        // Released first, so a model without a cached snapshot shows no picture instead of the
        // previous model's.
        ReleasePicture();
        if (shoeCommon is not null && Main.Loader.GetSnapFromCache(shoeCommon) is { } bytes && image is not null)
        {
            picture = new Texture2D(2, 2, TextureFormat.RGB24);
            if (picture.LoadImage(bytes))
            {
                image.Sprite = new Sprite(picture, pivot: new Vector2(0.5f, 0f));
            }
            else
            {
                ReleasePicture();
            }
        }

        if (name is not null)
        {
            name.Text = shoeCommon?.name ?? string.Empty;
        }

        // Sizes come before sellers because the rows depend on the toggles; new toggles are off,
        // so the first list counts all sizes.
        FillSizes();
        UpdateSellers();
    }

    public void FillSizes()
    {
        // Old toggles go before the null check, so a dialog without a model ends up with none.
        foreach (var t in sizes)
        {
            GameObject.Destroy(t.GameObject);
        }

        sizes.Clear();
        if (shoeCommon is null || sizesScrollRect is null || toggleTemplate is null)
        {
            return;
        }

        foreach (var size in BuyOffers.Sizes(shoeCommon, CultureInfo.CurrentCulture))
        {
            var toggle = toggleTemplate(sizesScrollRect.Transform);
            toggle.GameObject.Name = size;
            toggle.GameObject.SetActive(true);
            // Switched off without notifying and before the handler is attached, so filling the
            // list doesn't rebuild the rows once per size.
            toggle.SetIsOn(false, notify: false);
            if (toggle.Caption is not null)
            {
                toggle.Caption.Text = size;
            }

            toggle.Transform.LocalScale = Vector3.One;
            toggle.ValueChanged += _ => UpdateSellers();
            sizes.Add(toggle);
        }
    }

    public void UpdateSellers()
    {
        foreach (var row in sellers)
        {
            GameObject.Destroy(row.GameObject);
        }

        sellers.Clear();
        if (shoeCommon is null || sellerScrollRect is null || sellerTemplate is null)
        {
            return;
        }

        // The caption doubles as the key: it must equal the size text exactly, and the node's
        // name, set to the same text, stands in when there is no caption.
        var chosen = sizes.Where(t => t.IsOn).Select(t => t.Caption?.Text ?? t.GameObject.Name).ToList();
        // Say seller A has size 42 at 90 and 43 at 80, and seller B has 42 at 85. With nothing
        // chosen the rows are A 80, B 85; with 42 chosen they are B 85, A 90.
        foreach (var (product, sku) in BuyOffers.Rows(shoeCommon, chosen))
        {
            var row = sellerTemplate(sellerScrollRect.Transform);
            row.GameObject.SetActive(true);
            row.Transform.LocalScale = Vector3.One;
            row.SetData(product, sku);
            sellers.Add(row);
        }
    }

    /// <summary>
    /// Only hides the dialog; its picture and rows stay until the next Init or its destruction.
    /// </summary>
    public void OnBackButton()
    {
        GameObject.SetActive(false);
        ProductDialogs.Rotator?.Unlock();
    }

    /// <summary>The titles are filled as the dialog shows.</summary>
    protected override void OnEnable() => DialogTexts.Fill(GameObject);

    protected override void OnDestroy() => ReleasePicture();

    /// <summary>
    /// The sprite is detached before its texture is destroyed, so the image isn't left pointing at
    /// a destroyed one. Repeated calls do no harm, since the field is cleared.
    /// </summary>
    private void ReleasePicture()
    {
        if (image is not null)
        {
            image.Sprite = null;
        }

        picture?.Destroy();
        picture = null;
    }
}
