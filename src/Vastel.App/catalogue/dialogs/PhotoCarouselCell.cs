using Vastel.Engine;
using Vastel.Engine.UI;

namespace Vastel;

/// <summary>One page of the photo carousel: the photo fitted inside the page with its aspect kept.</summary>
public class PhotoCarouselCell : CarouselCell<PhotoCarouselData>
{
    public Image? _image;
    public AspectRatioFitter? _fitter;
    public PhotoCarouselData? _data;

    /// <summary>Shows the data's texture unless it has none or this very texture is shown already.</summary>
    public override void Refresh(PhotoCarouselData data)
    {
        _data = data;
        if (data?.image is null || _image is null)
        {
            if (_image is not null)
            {
                // A pooled cell given a photo that has not arrived yet must not show the previous one.
                _image.Sprite = null;
            }

            return;
        }

        if (ReferenceEquals(_image.Sprite?.Texture, data.image))
        {
            return;
        }

        // The sprite is a view of a texture the carousel owns; dropping it frees nothing on the GPU.
        _image.Sprite = new Sprite(data.image, pivot: new Vector2(0.5f, 0.5f));
        if (_fitter is not null)
        {
            _fitter.AspectRatio = data.image.Width / (float)Math.Max(1, data.image.Height);
            _fitter.Fit();
        }
    }

    /// <summary>A cell: a clear page with the picture centred in it.</summary>
    public static PhotoCarouselCell Create(Transform parent)
    {
        var page = UiFactory.Create("PhotoCell", parent);
        var cell = page.GameObject.AddComponent<PhotoCarouselCell>();
        var picture = Ui.Fill(page.Transform, "Photo");
        cell._image = Ui.Paint(picture, Color.White);
        cell._image.PreserveAspect = true;
        cell._fitter = picture.GameObject.AddComponent<AspectRatioFitter>();
        cell._fitter.Mode = AspectRatioFitter.FitMode.FitInParent;
        return cell;
    }
}
