using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using RColor = Raylib_cs.Color;

namespace Vastel.Engine.UI;

/// <summary>
/// Draws UI into the window with the window library: layout units become pixels through the layout scale and
/// the column offset; clips nest by intersection (the library's scissor does not nest by itself).
/// </summary>
internal sealed class RaylibUiRenderer(RaylibFontSet fonts) : IUiRenderer, IDisposable
{
    private const int CornerSegments = 12;
    private readonly ShadowPatches shadows = new();
    private readonly Stack<Rect> clips = new();
    private float scale = 1f;
    private float offsetX;

    public float PixelsPerUnit => scale;

    public RaylibFontSet Fonts => fonts;

    /// <summary>Picks up the window's current layout scale; called once per frame before drawing.</summary>
    public void BeginFrame() => BeginFrame(Screen.LayoutScale, Screen.LayoutOffsetX);

    /// <summary>Draws at a given scale and column offset (an off-screen target of its own size).</summary>
    public void BeginFrame(float pixelsPerUnit, float columnOffsetX)
    {
        scale = pixelsPerUnit;
        offsetX = columnOffsetX;
        clips.Clear();
    }

    public void FillRect(Rect rect, Color color) => Raylib.DrawRectangleRec(ToPixels(rect), ToRaylib(color));

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        var px = ToPixels(rect);
        if (radius <= 0f)
        {
            Raylib.DrawRectangleRec(px, ToRaylib(color));
            return;
        }

        Raylib.DrawRectangleRounded(px, Roundness(px, radius * scale), CornerSegments, ToRaylib(color));
    }

    public void StrokeRoundedRect(Rect rect, float radius, float thickness, Color color)
    {
        // The library strokes outside the rect; inset it so the outline stays within the control.
        var t = MathF.Max(1f, thickness * scale);
        var px = ToPixels(rect);
        var inset = new Rectangle(px.X + t, px.Y + t, MathF.Max(0f, px.Width - 2f * t), MathF.Max(0f, px.Height - 2f * t));
        var r = MathF.Max(0f, radius * scale - t);
        Raylib.DrawRectangleRoundedLinesEx(inset, Roundness(inset, r), CornerSegments, t, ToRaylib(color));
    }

    public void DrawShadow(Rect rect, float radius, float offsetY, float blur, Color color) =>
        shadows.Draw(ToPixels(new Rect(rect.x, rect.y + offsetY, rect.width, rect.height)), radius * scale, blur * scale, ToRaylib(color));

    public void Dispose() => shadows.Dispose();

    public void FillCircle(Vector2 center, float radius, Color color) =>
        Raylib.DrawCircleV(ToPixels(center), radius * scale, ToRaylib(color));

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3)
        {
            return;
        }

        var px = new NVector2[points.Length];
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            px[i] = ToPixels(points[i]);
        }

        for (var i = 0; i < px.Length; i++)
        {
            var a = px[i];
            var b = px[(i + 1) % px.Length];
            area += a.X * b.Y - b.X * a.Y;
        }

        // The library culls one winding; with y down its front faces have a negative signed area here.
        if (area > 0f)
        {
            Array.Reverse(px);
        }

        Raylib.DrawTriangleFan(px, px.Length, ToRaylib(color));
    }

    public void StrokePolyline(ReadOnlySpan<Vector2> points, float thickness, Color color, bool closed = false)
    {
        var c = ToRaylib(color);
        var t = MathF.Max(1f, thickness * scale);
        var count = closed ? points.Length + 1 : points.Length;
        for (var i = 0; i + 1 < count; i++)
        {
            Raylib.DrawLineEx(ToPixels(points[i]), ToPixels(points[(i + 1) % points.Length]), t, c);
        }

        foreach (var p in points)
        {
            Raylib.DrawCircleV(ToPixels(p), t / 2f, c);
        }
    }

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint)
    {
        var native = texture.NativeTexture;
        if (native.Id == 0)
        {
            return;
        }

        // Engine textures keep their rows bottom first; a negative source height stands the picture upright,
        // so a mirrored-upside-down request is the one drawn with a positive height.
        var h = MathF.Abs(source.height);
        var src = new Rectangle(source.x, texture.Height - source.y - h, source.width, source.height < 0f ? h : -h);
        Raylib.DrawTexturePro(native, src, ToPixels(dest), NVector2.Zero, 0f, ToRaylib(tint));
    }

    public void DrawGlyph(int codepoint, Vector2 topLeft, float size, bool bold, Color color)
    {
        var pixels = Math.Max(1, (int)MathF.Round(size * scale));
        var font = fonts.FontFor(pixels, bold);
        var p = ToPixels(topLeft);
        Raylib.DrawTextCodepoint(font, codepoint, new NVector2(MathF.Round(p.X), MathF.Round(p.Y)), pixels, ToRaylib(color));
    }

    public void PushClip(Rect rect)
    {
        var clip = clips.Count > 0 ? Intersect(clips.Peek(), rect) : rect;
        clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (clips.Count == 0)
        {
            return;
        }

        clips.Pop();
        if (clips.Count > 0)
        {
            ApplyClip(clips.Peek());
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static float Roundness(Rectangle px, float radiusPx)
    {
        var shorter = MathF.Min(px.Width, px.Height);
        return shorter <= 0f ? 0f : Math.Clamp(radiusPx * 2f / shorter, 0f, 1f);
    }

    private static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private void ApplyClip(Rect clip)
    {
        var px = ToPixels(clip);
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)MathF.Floor(px.X), (int)MathF.Floor(px.Y), (int)MathF.Ceiling(px.Width), (int)MathF.Ceiling(px.Height));
    }

    private NVector2 ToPixels(Vector2 p) => new(offsetX + p.x * scale, p.y * scale);

    private Rectangle ToPixels(Rect r) => new(offsetX + r.x * scale, r.y * scale, r.width * scale, r.height * scale);
}
