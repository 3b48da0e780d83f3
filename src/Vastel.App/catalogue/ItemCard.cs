/*
 * Builds a catalogue card's nodes in code, then binds them to one model, kept as an index into a
 * list the card shares with its caller. Create comes first, and SetData must follow before a
 * button or LoadImage reads Model. LoadImage is made to be called repeatedly: it does nothing once
 * a sprite is set, and otherwise reads the snapshot cache or starts a throttled request. The
 * buttons toggle the favourite, change the scene with the whole list, or lock the active scene and
 * start a dialog routine.
 */
using System.Globalization;
using Shoe_Services;
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// One model in the catalogue list: picture, name, lowest price, seller count, and the favourite, 3D, try-on,
/// description and photo buttons. The picture is made lazily from the snapshot cache and freed with the card.
/// </summary>
public class ItemCard : Behaviour
{
    public const float CardWidth = 468f;
    public const float CardHeight = 720f;

    public Main? main;
    public Image? image;
    public Label? text;
    public Icon? favoriteIcon;
    public double price;
    public List<ShoeCommon> shoes = [];
    public int id;
    /// <summary>
    /// The minimum value makes the first request pass the five-second test at once.
    /// </summary>
    public DateTime downloadStart = DateTime.MinValue;

    private Texture2D? texture;

    /// <summary>
    /// Looked up on each read, so it throws while the list is empty and follows later changes to
    /// the list's order.
    /// </summary>
    public ShoeCommon Model => shoes[id];

    /// <summary>Opens the description or photo dialogs of a model (the viewer provides them); null hides those buttons.</summary>
    public static IProductDialogs? Dialogs { get; set; }

    /// <summary>Builds a card under a row.</summary>
    public static ItemCard Create(Transform parent)
    {
        var node = Ui.Node(parent, "ItemCard", Vector2.Zero, Vector2.Zero, new Vector2(CardWidth, CardHeight));
        Ui.Card(node);
        var card = node.GameObject.AddComponent<ItemCard>();
        // The picture covers 16 to 396 of the card's height, so the label's offset of 404 leaves a
        // gap of 8; changing the 380 means moving the label too. The button row takes 608 to 704
        // of the 720.
        var picture = Ui.Node(node.Transform, "Picture", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(CardWidth - 32f, 380f));
        picture.Pivot = new Vector2(0.5f, 0f);
        card.image = Ui.Paint(picture, Color.White);
        card.image.PreserveAspect = true;
        var label = Ui.Node(node.Transform, "Label", new Vector2(0f, 0f), new Vector2(24f, 404f), new Vector2(CardWidth - 48f, 190f));
        card.text = Ui.Text(label.Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.Text, HorizontalAlignment.Left, VerticalAlignment.Top);

        var buttons = Ui.Node(node.Transform, "Buttons", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(CardWidth - 32f, 96f));
        buttons.Pivot = new Vector2(0.5f, 1f);
        var row = buttons.GameObject.AddComponent<LayoutGroup>();
        row.Vertical = false;
        row.Spacing = 0f;
        row.ChildAlignment = 0.5f;
        var heart = Ui.IconButton(buttons.Transform, "Favorite", IconKind.Heart, card.OnFavorites, UiStyle.HeartUnset);
        // Found by child name; if there is no such child the field stays null and UpdateHeart does
        // nothing.
        card.favoriteIcon = heart.Transform.Find("Icon")?.GameObject.GetComponent<Icon>();
        Ui.IconButton(buttons.Transform, "Show3D", IconKind.Cube3D, card.OnShow);
        Ui.IconButton(buttons.Transform, "TryOn", IconKind.Foot, card.OnTryon);
        // Read once while building, so Dialogs has to be assigned before Create for the card to
        // get these two buttons.
        if (Dialogs is not null)
        {
            Ui.IconButton(buttons.Transform, "Description", IconKind.Tag, card.OnDescription);
            Ui.IconButton(buttons.Transform, "Photos", IconKind.Camera, card.OnPhotos);
        }

        return card;
    }

    public void SetData(List<ShoeCommon> list, int index, string from, string sellers)
    {
        main ??= Main.Find();
        shoes = list;
        id = index;
        var pricing = CardPricing.Of(Model);
        price = pricing.Price;
        UpdateHeart();
        if (text is not null)
        {
            text.Text = CardPricing.Label(Model, pricing, from, sellers, CultureInfo.CurrentCulture);
        }
    }

    public void LoadImage()
    {
        // The image is null after Cleanup, and a card in that state no longer loads anything.
        if (image is null || image.Sprite is not null)
        {
            return;
        }

        var bytes = Main.Loader.GetSnapFromCache(Model);
        if (bytes is not null)
        {
            texture = new Texture2D(2, 2, TextureFormat.RGB24, mipChain: false);
            if (texture.LoadImage(bytes))
            {
                image.Sprite = new Sprite(texture, pivot: new Vector2(0.5f, 0f));
            }
            else
            {
                // Clearing the field as well keeps Cleanup and OnDestroy from destroying the same
                // texture again.
                texture.Destroy();
                texture = null;
            }

            return;
        }

        // A missing picture is asked for at most every five seconds.
        if ((Time.LocalNow - downloadStart).TotalSeconds > 5)
        {
            // Stamped before the routine starts, so calls in the next frames don't start another.
            // After a request at 12:00:00, a call at 12:00:05 is still refused and one at 12:00:06
            // passes.
            downloadStart = Time.LocalNow;
            StartRoutine(Main.Loader.PrepareSnapshot(this, Model));
        }
    }

    /// <summary>
    /// Frees the texture and removes the picture's node, while the label and buttons stay. A second
    /// call finds both fields null and does nothing.
    /// </summary>
    public void Cleanup()
    {
        texture?.Destroy();
        texture = null;
        if (image is not null)
        {
            GameObject.Destroy(image.GameObject);
            image = null;
        }
    }

    public void OnFavorites()
    {
        if (URLParser.CheckInFavorites(Model))
        {
            URLParser.DeleteFromFavorites(Model);
        }
        else
        {
            URLParser.AddToFavorites(Model);
        }

        // The heart reads its state back from the favourites, so this has to come after the
        // change.
        UpdateHeart();
    }

    public void OnShow() => Open(Main.SceneType.Viewer);

    public void OnTryon() => Open(Main.SceneType.Fitting);

    public void OnDescription()
    {
        var scene = (main ??= Main.Find())?.GetActiveScene();
        if (scene is null || scene.IsLocked() || Dialogs is null)
        {
            return;
        }

        // Locked before the routine starts, so a second press is turned away by the IsLocked test
        // above. Nothing here unlocks; the lock outlasts this method.
        scene.Lock();
        // A scene can only have come through main, so main is not null here.
        StartRoutine(Dialogs.LoadDescription(Model.id, main!));
    }

    public void OnPhotos()
    {
        var scene = (main ??= Main.Find())?.GetActiveScene();
        if (scene is null || scene.IsLocked() || Dialogs is null)
        {
            return;
        }

        scene.Lock();
        StartRoutine(Dialogs.LoadPhotos(Model.id, main!));
    }

    protected override void OnDestroy() => texture?.Destroy();

    /// <summary>
    /// Unlike the dialog buttons, this goes ahead when there is no active scene; only a locked one
    /// stops it.
    /// </summary>
    private void Open(Main.SceneType scene)
    {
        main ??= Main.Find();
        if (main is null || main.GetActiveScene()?.IsLocked() == true)
        {
            return;
        }

        MainMenu.ShowMessage("WarningInternet", Time.LocalNow.AddSeconds(2));
        URLParser.SetData(shoes.ToArray(), Model.id_store?.Trim(), id);
        // The whole list goes along in unchanged order, so id still points at this card's model in
        // the copy.
        main.ChangeSceneAndShoes(scene, shoes.ToArray(), id);
    }

    private void UpdateHeart()
    {
        if (favoriteIcon is not null)
        {
            var set = URLParser.CheckInFavorites(Model);
            favoriteIcon.Color = set ? UiStyle.HeartSet : UiStyle.HeartUnset;
            favoriteIcon.Filled = set;
        }
    }
}

/// <summary>The product dialogs a card can open: the model's description and its photos.</summary>
public interface IProductDialogs
{
    /// <summary>
    /// The card starts this with the active scene already locked and passes Main as the handler.
    /// </summary>
    System.Collections.IEnumerator LoadDescription(int id, Behaviour handler);

    System.Collections.IEnumerator LoadPhotos(int id, Behaviour handler);
}
