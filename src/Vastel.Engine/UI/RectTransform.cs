namespace Vastel.Engine.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle, in layout units with x to the right and y down (anchor
/// (0, 0) is the parent's top-left corner). Anchors pick a point or a stretched box of the parent; the size adds
/// <see cref="SizeDelta"/> to that box; <see cref="AnchoredPosition"/> moves the pivot from the anchors' point.
/// The object's <see cref="Transform.LocalScale"/> (x, y) scales it about its pivot, children included.
/// </summary>
public sealed class RectTransform : Component
{
    private static int version;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private (int Version, int Width, int Height, RectTransform? Parent, Rect Local) cached = (-1, 0, 0, null, default);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Set(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Set(ref anchorMax, value);
    }

    /// <summary>The point of the rect, 0..1 of its size, that the anchored position places and scaling keeps.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    /// <summary>Size added to the anchors' box: the whole size for point anchors, a margin for stretched ones.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Set(ref sizeDelta, value);
    }

    /// <summary>The rect's size in its own (unscaled) units.</summary>
    public Vector2 Size => Local().Size;

    /// <summary>The rect in the parent's unscaled space, relative to the parent rect's top-left corner.</summary>
    public Rect Local()
    {
        // Sizes are asked for many times per frame by layout; any rect change anywhere, a new window size or a
        // new parent recomputes them, so a cached one is never stale.
        var parent = ParentRect();
        var now = Volatile.Read(ref version);
        if (cached.Version == now && cached.Width == Screen.Width && cached.Height == Screen.Height && ReferenceEquals(cached.Parent, parent))
        {
            return cached.Local;
        }

        var local = Place(ParentSize(parent), anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta);
        cached = (now, Screen.Width, Screen.Height, parent, local);
        return local;
    }

    /// <summary>Where the rect lies on its canvas, after every scale above it.</summary>
    public Rect CanvasRect() => ToCanvas().Rect;

    /// <summary>The rect in window pixels (y down), for code that thinks in screen positions.</summary>
    public Rect ScreenRect()
    {
        var r = CanvasRect();
        var min = Screen.LayoutToScreen(new Vector2(r.x, r.y));
        var max = Screen.LayoutToScreen(new Vector2(r.XMax, r.YMax));
        return new Rect(min.x, min.y, max.x - min.x, max.y - min.y);
    }

    /// <summary>Converts a canvas point into this rect's own units, (0, 0) at its top-left corner.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        var m = ToCanvas();
        return new Vector2((canvasPoint.x - m.Offset.x) / m.Scale.x, (canvasPoint.y - m.Offset.y) / m.Scale.y);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (stretched axes change their margin).</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentSize();
        SizeDelta = new Vector2(
            width - (AnchorMax.x - AnchorMin.x) * parent.x,
            height - (AnchorMax.y - AnchorMin.y) * parent.y);
    }

    /// <summary>Stretches over the whole parent, with optional margins (left, top, right, bottom).</summary>
    public void Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
    }

    /// <summary>Anchors, pivot and position at one point of the parent: (0, 0) top-left, (1, 1) bottom-right.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>The layout arithmetic: the child rect for a parent of <paramref name="parentSize"/>.</summary>
    public static Rect Place(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var boxMin = Vector2.Scale(anchorMin, parentSize);
        var boxMax = Vector2.Scale(anchorMax, parentSize);
        var size = boxMax - boxMin + sizeDelta;
        var pivotAt = boxMin + Vector2.Scale(boxMax - boxMin, pivot) + anchoredPosition;
        var min = pivotAt - Vector2.Scale(size, pivot);
        return new Rect(min.x, min.y, size.x, size.y);
    }

    internal CanvasMapping ToCanvas()
    {
        var parent = ParentRect();
        if (parent is null)
        {
            var canvas = GetComponent<Canvas>();
            var root = canvas?.RootRect() ?? new Rect(0f, 0f, Screen.LayoutWidth, Screen.LayoutHeight);
            return CanvasMapping.Of(root, Vector2.One);
        }

        return parent.ToCanvas().Child(Local(), Pivot, LocalScale2());
    }

    internal Vector2 LocalScale2()
    {
        var s = Transform.LocalScale;
        return new Vector2(s.x, s.y);
    }

    private Vector2 ParentSize() => ParentSize(ParentRect());

    private Vector2 ParentSize(RectTransform? parent)
    {
        if (parent is not null)
        {
            return parent.Size;
        }

        var canvas = GetComponent<Canvas>();
        return (canvas?.RootRect() ?? new Rect(0f, 0f, Screen.LayoutWidth, Screen.LayoutHeight)).Size;
    }

    /// <summary>The nearest rect above; objects without one pass their parent's rect through.</summary>
    private RectTransform? ParentRect()
    {
        if (GetComponent<Canvas>() is not null)
        {
            return null;
        }

        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<RectTransform>();
            if (r is not null)
            {
                return r;
            }
        }

        return null;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (!field.Equals(value))
        {
            field = value;
            Interlocked.Increment(ref version);
        }
    }
}
