namespace Vastel.Engine.UI;

/// <summary>
/// Two handles on one track, <see cref="LowValue"/> never above <see cref="HighValue"/>. A press takes the
/// nearer handle (on a tie, the one on the side the pointer is); Left/Right step the lower handle while
/// focused, Shift+Left/Right the upper one. <see cref="ValueChanged"/> reports (low, high) after a change.
/// </summary>
public sealed class RangeSlider : Selectable, IDragHandler
{
    private float min;
    private float max = 1f;
    private float low;
    private float high = 1f;
    private bool draggingHigh;

    public event Action<float, float>? ValueChanged;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => min;
        set
        {
            min = value;
            max = MathF.Max(max, value);
            Set(low, high, notify: true);
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            max = MathF.Max(min, value);
            Set(low, high, notify: true);
        }
    }

    public float LowValue
    {
        get => low;
        set => Set(value, MathF.Max(high, SliderMath.Clamp(value, min, max, WholeNumbers)), notify: true);
    }

    public float HighValue
    {
        get => high;
        set => Set(MathF.Min(low, SliderMath.Clamp(value, min, max, WholeNumbers)), value, notify: true);
    }

    /// <summary>Sets both handles at once (clamped into the range, the higher one kept above).</summary>
    public void SetValues(float lowValue, float highValue, bool notify = true) => Set(lowValue, highValue, notify);

    /// <summary>Which handle a press at <paramref name="fraction"/> takes: true for the upper one.</summary>
    public static bool PicksHigh(float fraction, float lowFraction, float highFraction)
    {
        var dLow = MathF.Abs(fraction - lowFraction);
        var dHigh = MathF.Abs(fraction - highFraction);
        if (MathF.Abs(dLow - dHigh) < 1e-6f)
        {
            // Handles on top of each other: the pointer's side decides, so they can be pulled apart either way.
            return fraction >= highFraction;
        }

        return dHigh < dLow;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!Interactable || Fraction(eventData.Position) is not { } f)
        {
            return;
        }

        draggingHigh = PicksHigh(f, SliderMath.FractionOf(low, min, max), SliderMath.FractionOf(high, min, max));
        MoveHandle(f);
    }

    public bool WantsDrag(Vector2 direction) => Interactable && MathF.Abs(direction.x) >= MathF.Abs(direction.y);

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (Fraction(eventData.Position) is { } f)
        {
            MoveHandle(f);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => OnDrag(eventData);

    public override void OnSubmit()
    {
    }

    public override bool OnKey(Key key)
    {
        var step = SliderMath.Step(min, max, WholeNumbers);
        var sign = key switch
        {
            Key.Left or Key.Down => -1f,
            Key.Right or Key.Up => 1f,
            _ => 0f,
        };
        if (sign == 0f)
        {
            return false;
        }

        if (Input.Shift)
        {
            HighValue = high + sign * step;
        }
        else
        {
            LowValue = low + sign * step;
        }

        return true;
    }

    protected internal override void Awake()
    {
        if (GetComponent<SliderView>() is null)
        {
            GameObject.AddComponent<SliderView>();
        }
    }

    private void MoveHandle(float fraction)
    {
        var v = SliderMath.ValueAt(fraction, min, max, WholeNumbers);
        if (draggingHigh)
        {
            Set(low, MathF.Max(v, low), notify: true);
        }
        else
        {
            Set(MathF.Min(v, high), high, notify: true);
        }
    }

    private float? Fraction(Vector2 canvasPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return null;
        }

        var local = rt.CanvasToLocal(canvasPoint);
        var size = rt.Size;
        return SliderMath.FractionAt(local.x, 0f, size.x, MathF.Min(SliderView.HandleRadius, size.y / 2f));
    }

    private void Set(float newLow, float newHigh, bool notify)
    {
        var l = SliderMath.Clamp(newLow, min, max, WholeNumbers);
        var h = SliderMath.Clamp(newHigh, min, max, WholeNumbers);
        if (h < l)
        {
            h = l;
        }

        if (l == low && h == high)
        {
            return;
        }

        low = l;
        high = h;
        if (notify)
        {
            ValueChanged?.Invoke(low, high);
        }
    }
}
