namespace Vastel.Engine.UI;

/// <summary>One tile of the gallery's carousel: a collection's name, its model count and a picture.</summary>
public sealed record GalleryTile(string Name, int Count, Sprite Picture);
