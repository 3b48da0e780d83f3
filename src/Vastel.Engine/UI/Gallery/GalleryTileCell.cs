/*
 * Shows one collection as a carousel tile, built in code and refilled through Refresh. Create
 * assembles the card, picture and caption and keeps the last two in the cell's fields; Refresh
 * writes a GalleryTile into them, so a cell can take new data without rebuilding its children.
 */
namespace Vastel.Engine.UI;

/// <summary>A carousel tile as the catalogue shows collections: the picture filling the tile, a white label panel at the bottom.</summary>
public sealed class GalleryTileCell : CarouselCell<GalleryTile>
{
    private Image? picture;
    private Label? caption;

    public static GalleryTileCell Create(Transform parent)
    {
        var tile = UiFactory.Card("Tile", parent);
        tile.GameObject.AddComponent<RectMask>();
        var cell = tile.GameObject.AddComponent<GalleryTileCell>();
        var picture = UiFactory.Panel("Image", tile.Transform, Color.White);
        // The bottom inset of 120 equals the label panel's height below, so the picture ends where
        // the panel begins; change both together.
        picture.GetComponent<RectTransform>()!.Stretch(12f, 12f, 12f, 120f);
        picture.Cover = true;
        var panel = UiFactory.Panel("Label Panel", tile.Transform, Color.White);
        var panelRect = panel.GetComponent<RectTransform>()!;
        // Anchor y 1 is the bottom edge; with the pivot there too, the panel grows upwards.
        panelRect.AnchorMin = new Vector2(0f, 1f);
        panelRect.AnchorMax = new Vector2(1f, 1f);
        panelRect.Pivot = new Vector2(0.5f, 1f);
        panelRect.SizeDelta = new Vector2(0f, 120f);
        panelRect.AnchoredPosition = Vector2.Zero;
        var caption = UiFactory.Text("Text", panel.Transform, string.Empty, UiStyle.CaptionSize);
        caption.GetComponent<RectTransform>()!.Stretch(UiStyle.Gap, UiStyle.InnerPadding, UiStyle.Gap, UiStyle.InnerPadding);
        caption.VerticalAlignment = VerticalAlignment.Middle;
        cell.picture = picture;
        cell.caption = caption;
        return cell;
    }

    public override void Refresh(GalleryTile data)
    {
        // Both fields stay null in a cell that was not made by Create, and Refresh then changes
        // nothing.
        if (picture is not null)
        {
            picture.Sprite = data.Picture;
        }

        if (caption is not null)
        {
            caption.Text = $"<b>{data.Name}</b>,\n<color=#6B7280>{data.Count.ToString(System.Globalization.CultureInfo.CurrentCulture)} models</color>";
        }
    }
}
