namespace Vastel.Engine.UI;

/// <summary>
/// A filled, optionally rounded and shadowed rect, or a sprite. With <see cref="PreserveAspect"/> the sprite
/// keeps its aspect inside the rect, placed by the sprite's pivot.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in layout units; half the shorter side or more makes a pill or a circle.</summary>
    public float CornerRadius { get; set; }

    public bool PreserveAspect { get; set; }

    /// <summary>The sprite fills the whole rect with its aspect kept, the overflow cut off around its pivot (carousel tiles).</summary>
    public bool Cover { get; set; }

    /// <summary>The soft card shadow of the style (4 down, 16 blur, 12 % black).</summary>
    public bool Shadow { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;

    public float OutlineThickness { get; set; }

    /// <summary>A plain image draws nothing but still takes hits when its colour is clear (blockers).</summary>
    protected internal override void Draw(IUiRenderer renderer, Rect rect)
    {
        var color = DrawColor;
        var radius = MathF.Min(CornerRadius, MathF.Min(rect.width, rect.height) / 2f);
        if (Shadow && color.a > 0f)
        {
            renderer.DrawShadow(rect, radius, UiStyle.ShadowOffset, UiStyle.ShadowBlur, UiStyle.Shadow * new Color(1f, 1f, 1f, color.a));
        }

        if (Sprite is not null)
        {
            var source = Cover ? CoverSource(rect, Sprite) : Sprite.Region;
            var dest = Cover ? rect : PictureRect(rect, Sprite, PreserveAspect);
            // A negative scale (a left foot drawn from a right one) mirrors the picture, not just its place.
            var (mx, my) = Mirrored;
            source = new Rect(source.x, source.y, mx ? -source.width : source.width, my ? -source.height : source.height);
            renderer.DrawTexture(Sprite.Texture, source, dest, color);
        }
        else if (color.a > 0f)
        {
            if (radius > 0f)
            {
                renderer.FillRoundedRect(rect, radius, color);
            }
            else
            {
                renderer.FillRect(rect, color);
            }
        }

        if (OutlineThickness > 0f && OutlineColor.a > 0f)
        {
            renderer.StrokeRoundedRect(rect, radius, OutlineThickness, OutlineColor * StateTint);
        }
    }

    /// <summary>Where a sprite lands in a rect: the whole rect, or the largest box of its aspect hung at its pivot.</summary>
    public static Rect PictureRect(Rect rect, Sprite sprite, bool preserveAspect)
    {
        if (!preserveAspect || rect.width <= 0f || rect.height <= 0f)
        {
            return rect;
        }

        var aspect = sprite.Aspect;
        var w = rect.width;
        var h = w / aspect;
        if (h > rect.height)
        {
            h = rect.height;
            w = h * aspect;
        }

        return new Rect(rect.x + (rect.width - w) * sprite.Pivot.x, rect.y + (rect.height - h) * sprite.Pivot.y, w, h);
    }

    /// <summary>The part of a sprite that covers a rect of another aspect: the sprite's region cut down around its pivot.</summary>
    public static Rect CoverSource(Rect rect, Sprite sprite)
    {
        var region = sprite.Region;
        if (rect.width <= 0f || rect.height <= 0f)
        {
            return region;
        }

        var aspect = rect.width / rect.height;
        if (sprite.Aspect > aspect)
        {
            var w = region.height * aspect;
            return new Rect(region.x + (region.width - w) * sprite.Pivot.x, region.y, w, region.height);
        }

        var h = region.width / aspect;
        return new Rect(region.x, region.y + (region.height - h) * sprite.Pivot.y, region.width, h);
    }
}
