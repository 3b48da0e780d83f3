namespace Vastel.Engine.UI;

/// <summary>
/// Zooms its <see cref="Content"/> with two fingers (Ctrl+drag or the wheel on the desktop) between 1 and
/// <see cref="MaxScale"/>, about the fingers' centre, and pans it with one finger while zoomed. The content
/// always covers the viewport; back at the smallest zoom its scale is exactly 1 and it sits centred again,
/// so a drag then passes on to whatever is behind (a carousel).
/// </summary>
public sealed class PinchZoomContent : Behaviour, IPinchHandler, IDragHandler
{
    private Vector2 pan;
    private float scale = 1f;

    public RectTransform? Content { get; set; }

    public float MaxScale { get; set; } = 4f;

    public float Scale => scale;

    public Vector2 Pan => pan;

    public bool IsZoomed => scale > 1f;

    public void ResetZoom()
    {
        scale = 1f;
        pan = Vector2.Zero;
        Apply();
    }

    /// <summary>Zooms by <paramref name="factor"/> keeping the content point under <paramref name="canvasCenter"/> in place.</summary>
    public void ZoomAt(Vector2 canvasCenter, float factor)
    {
        var self = GetComponent<RectTransform>();
        if (self is null || factor <= 0f || float.IsNaN(factor))
        {
            return;
        }

        var size = self.Size;
        var local = self.CanvasToLocal(canvasCenter) - size / 2f;
        var newScale = Mathf.Clamp(scale * factor, 1f, MaxScale);
        // The content point under the centre, before and after, is (local - pan) / scale.
        pan = local - (local - pan) * (newScale / scale);
        scale = newScale;
        ClampAndApply(size);
    }

    public void OnPinch(PinchEventData pinch)
    {
        ZoomAt(pinch.Center, pinch.ScaleFactor);
        PanBy(pinch.Pan);
    }

    public void OnPinchEnd()
    {
    }

    public bool WantsDrag(Vector2 direction) => IsZoomed;

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData) => PanBy(eventData.Delta);

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    private void PanBy(Vector2 canvasDelta)
    {
        var self = GetComponent<RectTransform>();
        if (self is null)
        {
            return;
        }

        var s = self.ToCanvas().Scale;
        pan += new Vector2(canvasDelta.x / MathF.Max(s.x, 1e-6f), canvasDelta.y / MathF.Max(s.y, 1e-6f));
        ClampAndApply(self.Size);
    }

    private void ClampAndApply(Vector2 size)
    {
        if (scale <= 1f + 1e-4f)
        {
            scale = 1f;
            pan = Vector2.Zero;
        }

        var limit = size * ((scale - 1f) / 2f);
        pan = new Vector2(Mathf.Clamp(pan.x, -limit.x, limit.x), Mathf.Clamp(pan.y, -limit.y, limit.y));
        Apply();
    }

    private void Apply()
    {
        if (Content is null)
        {
            return;
        }

        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = Vector2.One;
        Content.Pivot = new Vector2(0.5f, 0.5f);
        Content.SizeDelta = Vector2.Zero;
        Content.AnchoredPosition = pan;
        Content.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    protected internal override void Start()
    {
        if (GetComponent<RectMask>() is null)
        {
            GameObject.AddComponent<RectMask>();
        }

        Apply();
    }
}
