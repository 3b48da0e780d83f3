namespace Vastel.Engine.UI;

/// <summary>
/// Maps a rect's own units onto its canvas: canvas = <see cref="Offset"/> + own × <see cref="Scale"/>, where
/// own (0, 0) is the rect's top-left corner and <see cref="Size"/> its unscaled size.
/// </summary>
internal readonly record struct CanvasMapping(Vector2 Offset, Vector2 Scale, Vector2 Size)
{
    /// <summary>The rect on the canvas with a positive size, also when a negative scale mirrors it.</summary>
    public Rect Rect
    {
        get
        {
            var w = Size.x * Scale.x;
            var h = Size.y * Scale.y;
            return new Rect(w < 0f ? Offset.x + w : Offset.x, h < 0f ? Offset.y + h : Offset.y, MathF.Abs(w), MathF.Abs(h));
        }
    }

    /// <summary>Whether the rect shows its content mirrored left-right, top-bottom.</summary>
    public (bool X, bool Y) Mirrored => (Scale.x < 0f, Scale.y < 0f);

    public static CanvasMapping Of(Rect rect, Vector2 scale) => new(new Vector2(rect.x, rect.y), scale, rect.Size);

    /// <summary>A child placed at <paramref name="local"/> in this rect's units and scaled about its pivot.</summary>
    public CanvasMapping Child(Rect local, Vector2 pivot, Vector2 childScale)
    {
        var pivotOffset = Vector2.Scale(local.Size, pivot);
        // Scaling about the pivot moves the child's corner towards it by (1 - s) of the pivot offset.
        var corner = new Vector2(local.x + pivotOffset.x * (1f - childScale.x), local.y + pivotOffset.y * (1f - childScale.y));
        return new CanvasMapping(Offset + Vector2.Scale(Scale, corner), Vector2.Scale(Scale, childScale), local.Size);
    }

    public Vector2 ToCanvas(Vector2 own) => Offset + Vector2.Scale(own, Scale);
}
