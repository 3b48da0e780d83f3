namespace Vastel.Engine.UI;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (which clips it): drags move it, a released drag
/// coasts and slows down, the wheel steps it. The offset never leaves 0..(content − viewport); content shorter
/// than the viewport does not scroll. Content is placed from the viewport's top-left corner.
/// </summary>
public sealed class ScrollView : Behaviour, IDragHandler, IScrollHandler
{
    private RectTransform? content;
    private bool horizontal;
    private bool vertical = true;
    private Vector2 offset;
    private Vector2 velocity;
    private bool dragging;

    /// <summary>
    /// What scrolls. Setting it anchors it at the viewport's top-left with its pivot there; a vertical list
    /// keeps the viewport's width, a horizontal one its height; its size along the scroll comes from its
    /// size delta or a size fitter.
    /// </summary>
    public RectTransform? Content
    {
        get => content;
        set
        {
            content = value;
            ConfigureContent();
        }
    }

    /// <summary>The clipping rect the content shows through; the object itself when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal
    {
        get => horizontal;
        set
        {
            horizontal = value;
            ConfigureContent();
        }
    }

    public bool Vertical
    {
        get => vertical;
        set
        {
            vertical = value;
            ConfigureContent();
        }
    }

    public bool Inertia { get; set; } = true;

    /// <summary>How much of the coasting speed is left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Layout units one wheel step moves.</summary>
    public float WheelStep { get; set; } = 120f;

    public event Action<Vector2>? ValueChanged;

    /// <summary>How far the content is scrolled from its start, in layout units (x right, y down).</summary>
    public Vector2 Offset
    {
        get => offset;
        set => SetOffset(value);
    }

    public Vector2 Velocity => velocity;

    public Vector2 ContentSize => Content?.Size ?? Vector2.Zero;

    public Vector2 ViewportSize => (Viewport ?? GetComponent<RectTransform>())?.Size ?? Vector2.Zero;

    /// <summary>0 at the start and 1 at the end of each axis.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(
            ScrollMath.Normalized(offset.x, ContentSize.x, ViewportSize.x),
            ScrollMath.Normalized(offset.y, ContentSize.y, ViewportSize.y));
        set => SetOffset(new Vector2(
            value.x * ScrollMath.MaxOffset(ContentSize.x, ViewportSize.x),
            value.y * ScrollMath.MaxOffset(ContentSize.y, ViewportSize.y)));
    }

    /// <summary>Back to the top (and the left), with any coasting stopped.</summary>
    public void ScrollToStart()
    {
        velocity = Vector2.Zero;
        SetOffset(Vector2.Zero);
    }

    /// <summary>Scrolls so the canvas rect of <paramref name="item"/> is inside the viewport (keyboard focus).</summary>
    public void Reveal(RectTransform item)
    {
        var view = (Viewport ?? GetComponent<RectTransform>())?.CanvasRect();
        if (view is not { } v)
        {
            return;
        }

        var r = item.CanvasRect();
        var o = offset;
        if (Vertical)
        {
            o.y += r.y < v.y ? r.y - v.y : r.YMax > v.YMax ? r.YMax - v.YMax : 0f;
        }

        if (Horizontal)
        {
            o.x += r.x < v.x ? r.x - v.x : r.XMax > v.XMax ? r.XMax - v.XMax : 0f;
        }

        SetOffset(o);
    }

    public bool WantsDrag(Vector2 direction) =>
        (Horizontal && Vertical) || (Vertical && MathF.Abs(direction.y) >= MathF.Abs(direction.x)) || (Horizontal && MathF.Abs(direction.x) > MathF.Abs(direction.y));

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var d = Axes(eventData.Delta);
        SetOffset(offset - d);
        var dt = MathF.Max(Time.Delta, 1e-3f);
        // Smoothed so one uneven frame at release does not decide the flick.
        velocity = Vector2.Lerp(velocity, -d / dt, 0.6f);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        if (!Inertia)
        {
            velocity = Vector2.Zero;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        velocity = Vector2.Zero;
        // A wheel turned towards the user (negative) moves on through the list.
        var step = -eventData.ScrollDelta * WheelStep;
        SetOffset(offset + (Vertical ? new Vector2(0f, step) : new Vector2(step, 0f)));
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectMask>() is null && Viewport is null)
        {
            GameObject.AddComponent<RectMask>();
        }
    }

    protected internal override void LateUpdate()
    {
        if (!dragging && velocity != Vector2.Zero)
        {
            var dt = Time.Delta;
            SetOffset(offset + velocity * dt);
            velocity = new Vector2(ScrollMath.Decelerate(velocity.x, DecelerationRate, dt), ScrollMath.Decelerate(velocity.y, DecelerationRate, dt));
        }

        // Content that shrank (a shorter list) pulls the offset back in range.
        SetOffset(offset);
    }

    /// <summary>
    /// Keyboard scrolling for lists without focusable rows (a description): arrows step, Page Up/Down move a
    /// viewport, Home/End jump. True when the key was one of these.
    /// </summary>
    public bool ScrollByKey(Key key)
    {
        var view = Vertical ? ViewportSize.y : ViewportSize.x;
        float? delta = key switch
        {
            Key.Down or Key.Right => WheelStep,
            Key.Up or Key.Left => -WheelStep,
            Key.PageDown => view * 0.9f,
            Key.PageUp => -view * 0.9f,
            Key.Home => float.NegativeInfinity,
            Key.End => float.PositiveInfinity,
            _ => null,
        };
        if (delta is not { } d)
        {
            return false;
        }

        velocity = Vector2.Zero;
        var along = Vertical ? offset.y : offset.x;
        var target = float.IsInfinity(d) ? (d < 0f ? 0f : float.MaxValue) : along + d;
        SetOffset(Vertical ? new Vector2(offset.x, target) : new Vector2(target, offset.y));
        return true;
    }

    private void ConfigureContent()
    {
        if (content is null)
        {
            return;
        }

        // Anchored at the viewport's top-left with the pivot there; the cross axis follows the viewport.
        var size = content.Size;
        content.Pivot = Vector2.Zero;
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(horizontal ? 0f : 1f, vertical ? 0f : 1f);
        content.SizeDelta = new Vector2(horizontal ? size.x : 0f, vertical ? size.y : 0f);
        content.AnchoredPosition = new Vector2(horizontal ? -offset.x : 0f, vertical ? -offset.y : 0f);
    }

    private Vector2 Axes(Vector2 v) => new(Horizontal ? v.x : 0f, Vertical ? v.y : 0f);

    private void SetOffset(Vector2 wanted)
    {
        var content = ContentSize;
        var view = ViewportSize;
        var clamped = new Vector2(
            Horizontal ? ScrollMath.ClampOffset(wanted.x, content.x, view.x) : 0f,
            Vertical ? ScrollMath.ClampOffset(wanted.y, content.y, view.y) : 0f);
        if (clamped.x != wanted.x)
        {
            velocity.x = 0f;
        }

        if (clamped.y != wanted.y)
        {
            velocity.y = 0f;
        }

        var changed = !clamped.Equals(offset);
        offset = clamped;
        if (Content is not null)
        {
            Content.AnchoredPosition = new Vector2(Horizontal ? -offset.x : Content.AnchoredPosition.x, Vertical ? -offset.y : Content.AnchoredPosition.y);
        }

        if (changed)
        {
            ValueChanged?.Invoke(offset);
        }
    }
}
