/*
 * Shows one collection as a picture tile with its name and model count, and passes clicks on to
 * the collection's data. Create builds the node tree and wires the fields, Refresh copies a
 * CarouselMenuData into it, and OnVisibilityChanged connects the button while the tile is in view.
 */
using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>A collection tile: the picture filling it and a white label panel with the collection and its count.</summary>
public class CarouselMenuCell : CarouselCell<CarouselMenuData>
{
    public Image? _image;
    public Button? _button;
    public Label? _text;
    public CarouselMenuData? _data;

    private Sprite? sprite;

    /// <summary>Builds a cell under the carousel's content.</summary>
    public static CarouselMenuCell Create(Transform parent)
    {
        var node = Ui.Node(parent, "Tile", Vector2.Zero, Vector2.Zero, new Vector2(400f, 440f));
        Ui.Card(node);
        var cell = node.GameObject.AddComponent<CarouselMenuCell>();
        var picture = Ui.Fill(node.Transform, "Picture", 16f, 16f, 16f, 120f);
        cell._image = Ui.Paint(picture, Color.White);
        cell._image.PreserveAspect = true;
        var panel = Ui.Node(node.Transform, "LabelPanel", new Vector2(0f, 1f), Vector2.Zero, new Vector2(400f, 112f));
        // Anchors now span the parent's width, so a width delta of 0 means "as wide as the tile";
        // the 112 height fits in the picture's 120 bottom margin.
        panel.AnchorMax = new Vector2(1f, 1f);
        panel.SizeDelta = new Vector2(0f, 112f);
        cell._text = Ui.Text(panel.Transform, "Text", string.Empty, UiStyle.CaptionSize, UiStyle.Text, HorizontalAlignment.Center);
        cell._button = node.GameObject.AddComponent<Button>();
        return cell;
    }

    public override void Refresh(CarouselMenuData data)
    {
        _data = data;
        // Until the picture is decoded the tile keeps its previous look, though clicks already go
        // to the new data.
        if (data.snapshot is null)
        {
            return;
        }

        sprite = new Sprite(data.snapshot);
        if (_image is not null)
        {
            _image.Sprite = sprite;
        }

        if (_text is not null)
        {
            _text.Text = data.collectionName + ",\n" + data.numModels.ToString(System.Globalization.CultureInfo.CurrentCulture) + " " + Localizator.Text("models");
        }
    }

    public override void OnVisibilityChanged(bool visibility)
    {
        if (_button is null)
        {
            return;
        }

        // Calls must alternate: two true calls in a row would make one click fire twice.
        if (visibility)
        {
            _button.Clicked += OnClick;
        }
        else
        {
            _button.Clicked -= OnClick;
        }
    }

    public void OnClick() => _data?.Clicked?.Invoke();
}
