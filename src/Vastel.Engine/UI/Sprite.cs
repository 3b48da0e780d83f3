namespace Vastel.Engine.UI;

/// <summary>
/// A region of a texture shown by an <see cref="Image"/>: the region in pixels with the top row first (as the
/// picture looks), and a pivot that places the picture when its aspect is kept.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, Vector2? pivot = null)
    {
        Texture = texture;
        Region = region ?? new Rect(0f, 0f, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public Texture Texture { get; }

    public Rect Region { get; }

    /// <summary>Where the picture hangs inside a rect when its aspect is kept: (0.5, 0) is top centre.</summary>
    public Vector2 Pivot { get; }

    public float Aspect => Region.height <= 0f ? 1f : Region.width / Region.height;
}
