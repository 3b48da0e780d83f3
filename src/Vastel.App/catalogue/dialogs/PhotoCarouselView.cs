using Vastel.Engine.UI;

namespace Vastel;

/// <summary>The carousel of photos; it owns the downloaded textures until <see cref="Cleanup"/>.</summary>
public class PhotoCarouselView : CarouselView<PhotoCarouselData, PhotoCarouselCell>
{
    public PhotoCarouselData GetPhotoData(int id) => GetData(id);

    public void RefreshData() => Refresh();

    /// <summary>Releases every downloaded texture and empties the carousel.</summary>
    public void Cleanup()
    {
        foreach (var data in Data)
        {
            data.image?.Destroy();
            data.image = null;
        }

        Clear();
    }
}
