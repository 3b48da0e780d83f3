/*
 * Builds the description, photo and buy dialogs in code and stores them on the viewer, from which
 * ProductDialogs takes the first two. Each builder creates a root with a backdrop, adds the dialog
 * component, lays out the children, assigns them to the component's fields and hides the root.
 * Positions count from the top left with y growing downwards, and a stretched node's SizeDelta is
 * added to its parent's width. The buy dialog receives functions that create size toggles and
 * seller rows on demand.
 */
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>
/// Builds the three product dialogs on a canvas of their own above every scene, each hidden until opened:
/// the description as a centred sheet, the photos full screen on black, the sellers as a sheet from the
/// bottom. Each sheet stretches with the window, so it fits tall and wide windows alike.
/// </summary>
public static class ProductDialogsLayout
{
    /// <summary>
    /// A row's texts hang from its top edge and its button from its bottom edge, so a smaller value
    /// pushes the button up towards the old price, which starts 84 units down.
    /// </summary>
    public const float RowHeight = 256f;

    /// <summary>
    /// Has to run before a card asks for a description or photos: with the viewer's field still
    /// null, ProductDialogs only unlocks the scene and shows nothing.
    /// </summary>
    public static void Build(ShoeViewer viewer, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(viewer);
        var canvasNode = UiFactory.Create("ProductDialogs", parent);
        canvasNode.Stretch();
        canvasNode.GameObject.AddComponent<Canvas>().SortOrder = 20;
        viewer.descriptionDialog = BuildDescription(canvasNode.Transform);
        viewer.photosDialog = BuildPhotos(canvasNode.Transform);
        viewer.buyDialog = BuildBuy(canvasNode.Transform);
    }

    /// <summary>
    /// Returns the root still active; the caller hides it after wiring. The backdrop's alpha sets
    /// how much stays visible behind: 0.4 dims it, 1 covers it.
    /// </summary>
    private static RectTransform Dialog(Transform canvas, string name, Color backdrop)
    {
        var root = Ui.Fill(canvas, name);
        Ui.Paint(root, backdrop);
        root.GameObject.AddComponent<UiModal>();
        return root;
    }

    /// <summary>
    /// Occupies 32 to 128 units in from the parent's top right corner, which titles and names must
    /// leave free. For descriptions and photos the handler must be OnClose, which also unlocks the
    /// rotator.
    /// </summary>
    private static Button Close(Transform parent, Action onClose, Color? color = null)
    {
        var close = Ui.At(Ui.IconButton(parent, "Close", IconKind.Close, onClose, color), new Vector2(1f, 0f), new Vector2(-32f, 32f), new Vector2(96f, 96f), new Vector2(1f, 0f));
        close.IsCancel = true;
        return close;
    }

    /// <summary>
    /// The node is named after the language key because DialogTexts.Fill looks up a tagged object's
    /// text by its name; renaming the node would lose the translation.
    /// </summary>
    private static Label Title(Transform parent, string key, float right = 160f)
    {
        var node = Ui.Localized(Ui.Node(parent, key, Vector2.Zero, new Vector2(48f, 32f), new Vector2(600f, 96f)));
        node.AnchorMax = new Vector2(1f, 0f);
        // On a sheet 1000 wide the default gives -208, so a width of 792: the title runs from 48
        // to 840 and stops 32 short of the close button.
        node.SizeDelta = new Vector2(-48f - right, 96f);
        var label = Ui.Text(node.Transform, "Text", key, UiStyle.TitleSize);
        label.Bold = true;
        label.MaxLines = 1;
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    private static DescriptionDialog BuildDescription(Transform canvas)
    {
        var root = Dialog(canvas, "DescriptionDialog", new Color(0f, 0f, 0f, 0.4f));
        var dialog = root.GameObject.AddComponent<DescriptionDialog>();
        var sheet = Ui.Fill(root.Transform, "Sheet", 32f, 96f, 32f, 48f);
        Ui.Card(sheet);
        Title(sheet.Transform, "DescriptionTitle");
        Close(sheet.Transform, dialog.OnClose);
        var scroll = Ui.Stretched(UiFactory.ScrollArea("Scroll", sheet.Transform), 48f, 160f, 48f, 32f);
        var content = scroll.Content!;
        // Content and label stretch sideways from the top edge, so only their height must follow
        // the text. The 100 is provisional: DescriptionDialog.FitText replaces it with the label's
        // preferred height, and the top pivot makes them grow downwards.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(0f, 100f);
        var text = UiFactory.Text("Text", content.Transform, string.Empty, UiStyle.BodySize);
        var rt = text.GetComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(0f, 100f);
        dialog.scrollView = scroll;
        dialog.text = text;
        root.GameObject.SetActive(false);
        return dialog;
    }

    private static PhotoCarousel BuildPhotos(Transform canvas)
    {
        var root = Dialog(canvas, "PhotosDialog", new Color(0.07f, 0.07f, 0.08f, 1f));
        var carousel = root.GameObject.AddComponent<PhotoCarousel>();
        // The 160 at top and bottom keeps the photos clear of the close button, which ends 128
        // down and hangs on the root, outside the zoom content.
        var zoomNode = Ui.Fill(root.Transform, "Zoom", 0f, 160f, 0f, 160f);
        var zoom = zoomNode.GameObject.AddComponent<PinchZoomContent>();
        var viewNode = Ui.Fill(zoomNode.Transform, "Carousel");
        var view = viewNode.GameObject.AddComponent<PhotoCarouselView>();
        view.CellFactory = PhotoCarouselCell.Create;
        // PhotoCarousel judges swipes itself and moves the view with ScrollTo. A drag by the view
        // could leave it between photos, where SwipeTurns refuses to turn the page.
        view.Draggable = false;
        view.Anchor = 0.5f;
        zoom.Content = viewNode;
        carousel._carouselView = view;
        carousel.zoom = zoom;
        Close(root.Transform, carousel.OnClose);
        root.GameObject.SetActive(false);
        return carousel;
    }

    private static BuyDialog BuildBuy(Transform canvas)
    {
        var root = Dialog(canvas, "BuyDialog", new Color(0f, 0f, 0f, 0.4f));
        var dialog = root.GameObject.AddComponent<BuyDialog>();
        var sheet = Ui.Fill(root.Transform, "Sheet", 0f, 160f, 0f, 0f);
        Ui.Card(sheet);
        Close(sheet.Transform, dialog.OnBackButton);

        var picture = Ui.Node(sheet.Transform, "Picture", Vector2.Zero, new Vector2(48f, 40f), new Vector2(200f, 200f));
        dialog.image = Ui.Paint(picture, ShoeViewer.Background, UiStyle.CardRadius);
        dialog.image.PreserveAspect = true;
        var nameNode = Ui.Node(sheet.Transform, "Name", Vector2.Zero, new Vector2(280f, 40f), new Vector2(600f, 200f));
        nameNode.AnchorMax = new Vector2(1f, 0f);
        // Leaves 280 on the left for the picture (48 + 200, and a gap of 32) and 160 on the right
        // for the close button.
        nameNode.SizeDelta = new Vector2(-280f - 160f, 200f);
        var name = Ui.Text(nameNode.Transform, "Text", string.Empty, UiStyle.HeaderSize, UiStyle.Text, HorizontalAlignment.Left, VerticalAlignment.Middle);
        name.Bold = true;
        name.MaxLines = 3;
        name.Overflow = TextOverflow.Ellipsis;
        dialog.name = name;

        // The bands are placed by hand: sizes title 272 to 328, sizes 336 to 448, sellers title
        // 464 to 520, then the list. Changing one height means moving what follows.
        var sizesTitle = Ui.Localized(Ui.Band(sheet.Transform, "BuySizes", 272f, 56f));
        Ui.Text(sizesTitle.Transform, "Text", "BuySizes", UiStyle.CaptionSize, UiStyle.TextSecondary).GetComponent<RectTransform>()!.Stretch(48f, 0f, 48f, 0f);
        var sizesBand = Ui.Band(sheet.Transform, "Sizes", 336f, 112f);
        var sizesScroll = Ui.Stretched(UiFactory.ScrollArea("SizesScroll", sizesBand.Transform, vertical: false, horizontal: true));
        var sizesContent = sizesScroll.Content!;
        var row = sizesContent.GameObject.AddComponent<LayoutGroup>();
        row.Vertical = false;
        row.Spacing = 16f;
        row.PaddingLeft = 48f;
        row.PaddingRight = 48f;
        row.PaddingTop = 8f;
        row.ChildAlignment = 0.5f;
        // Widens the content with its pills, so that there is something to scroll: five pills take
        // 48 + 5 × 168 + 4 × 16 + 48 = 1000 units.
        sizesContent.GameObject.AddComponent<ContentSizeFitter>().FitWidth = true;
        sizesContent.SizeDelta = new Vector2(0f, 112f);
        dialog.sizesScrollRect = sizesContent;
        dialog.toggleTemplate = parent =>
        {
            var toggle = UiFactory.PillToggle("Size", parent, string.Empty);
            toggle.GetComponent<RectTransform>()!.SizeDelta = new Vector2(168f, UiStyle.MinTouch);
            return toggle;
        };

        var sellersTitle = Ui.Localized(Ui.Band(sheet.Transform, "BuySellers", 464f, 56f));
        Ui.Text(sellersTitle.Transform, "Text", "BuySellers", UiStyle.CaptionSize, UiStyle.TextSecondary).GetComponent<RectTransform>()!.Stretch(48f, 0f, 48f, 0f);
        Ui.List(Ui.Fill(sheet.Transform, "Sellers", top: 520f), out var sellers, spacing: 24f, padding: 32f);
        dialog.sellerScrollRect = sellers;
        dialog.sellerTemplate = SellerRow;
        root.GameObject.SetActive(false);
        return dialog;
    }

    /// <summary>One seller row: seller and country, delivery, price with the old one struck out, and the shop's button.</summary>
    private static BuyProduct SellerRow(Transform parent)
    {
        var node = Ui.Height(UiFactory.Create("Seller", parent), RowHeight);
        node.SizeDelta = new Vector2(node.SizeDelta.x, RowHeight);
        Ui.Paint(node, UiStyle.PageBackground, UiStyle.CardRadius);
        var row = node.GameObject.AddComponent<BuyProduct>();
        row.seller = Line(node, "SellerName", 32f, 24f, UiStyle.BodySize, UiStyle.Text, HorizontalAlignment.Left, -360f);
        row.delivery = Line(node, "Delivery", 32f, 92f, UiStyle.CaptionSize, UiStyle.TextSecondary, HorizontalAlignment.Left, -360f);
        row.price = Line(node, "Price", -32f, 24f, UiStyle.HeaderSize, UiStyle.Accent, HorizontalAlignment.Right, 320f);
        row.price.Bold = true;
        row.old_price = Line(node, "OldPrice", -32f, 84f, UiStyle.CaptionSize, UiStyle.TextSecondary, HorizontalAlignment.Right, 320f);
        // Bound before the row has a product; OpenURL does nothing until SetData has stored one.
        var go = Ui.Pill(node.Transform, "BuyGoTo", row.OpenURL);
        Ui.At(go, new Vector2(1f, 1f), new Vector2(-32f, -24f), new Vector2(320f, UiStyle.MinTouch), new Vector2(1f, 1f));
        Localizator.Fill(go.GameObject, Localizator.Text("BuyGoTo"));
        return row;
    }

    /// <summary>
    /// A one-line label at the top of a row; a positive <paramref name="width"/> is a fixed width from the
    /// right edge, a negative one the row's width less that much, from the left.
    /// </summary>
    private static Label Line(RectTransform row, string name, float x, float y, float size, Color color, HorizontalAlignment align, float width)
    {
        var rt = UiFactory.Create(name, row.Transform);
        if (width > 0f)
        {
            rt.Place(new Vector2(1f, 0f), new Vector2(x, y), new Vector2(width, size * 1.5f), new Vector2(1f, 0f));
        }
        else
        {
            // The delta subtracts x as well, so the label ends the given distance before the right
            // edge. With x 32 and width -360 on a row 1000 wide it is 608 wide and ends at 640, 8
            // short of the price column at 648.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new Vector2(1f, 0f);
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(x, y);
            rt.SizeDelta = new Vector2(width - x, size * 1.5f);
        }

        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.MaxLines = 1;
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }
}
