namespace Vastel.Engine.UI;

/// <summary>The gallery's carousel of collection tiles.</summary>
public sealed class GalleryTileView : CarouselView<GalleryTile, GalleryTileCell>
{
}
