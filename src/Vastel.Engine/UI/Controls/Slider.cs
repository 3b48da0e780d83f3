/*
 * Holds one number within a range and moves it by pointer, keys or code. Pointer events go through
 * MoveTo, which turns a canvas point into a fraction of the track and then into a value; keys
 * assign Value directly. Each path ends in SetValue, which clamps, rounds for whole numbers and
 * stores before it notifies. Drawing is left to the SliderView that Awake ensures is on the
 * object.
 */
namespace Vastel.Engine.UI;

/// <summary>
/// One handle on a track between <see cref="MinValue"/> and <see cref="MaxValue"/>: a press jumps the handle
/// there, a sideways drag moves it, Left/Right step it while focused. <see cref="ValueChanged"/> reports changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float min;
    private float max = 1f;
    private float value;

    public event Action<float>? ValueChanged;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => min;
        set
        {
            min = value;
            // The range never inverts: raising the minimum to 5 on 0..1 gives 5..5, and the value
            // is then pulled up to 5 with an event.
            max = MathF.Max(max, value);
            SetValue(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            // A maximum below the minimum stops at the minimum, so to shift a range downwards set
            // MinValue first.
            max = MathF.Max(min, value);
            SetValue(this.value, notify: true);
        }
    }

    public float Value
    {
        get => value;
        set => SetValue(value, notify: true);
    }

    public float NormalizedValue
    {
        get => SliderMath.FractionOf(value, min, max);
        set => Value = SliderMath.ValueAt(value, min, max, WholeNumbers);
    }

    public void SetValueWithoutNotify(float v) => SetValue(v, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (Interactable)
        {
            MoveTo(eventData.Position);
        }
    }

    public bool WantsDrag(Vector2 direction) => Interactable && MathF.Abs(direction.x) >= MathF.Abs(direction.y);

    public void OnBeginDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    public void OnEndDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    public override void OnSubmit()
    {
    }

    public override bool OnKey(Key key)
    {
        var step = SliderMath.Step(min, max, WholeNumbers);
        switch (key)
        {
            case Key.Left or Key.Down:
                Value -= step;
                return true;
            case Key.Right or Key.Up:
                Value += step;
                return true;
            case Key.Home:
                Value = min;
                return true;
            case Key.End:
                Value = max;
                return true;
            default:
                return false;
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<SliderView>() is null)
        {
            GameObject.AddComponent<SliderView>();
        }
    }

    private void MoveTo(Vector2 canvasPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        var local = rt.CanvasToLocal(canvasPoint);
        var size = rt.Size;
        // The radius must match the one SliderView draws with, or the handle would not sit under
        // the pointer. With width 256 and radius 28, x = 78 gives (78 - 28) / 200 = 0.25.
        var f = SliderMath.FractionAt(local.x, 0f, size.x, MathF.Min(SliderView.HandleRadius, size.y / 2f));
        Value = SliderMath.ValueAt(f, min, max, WholeNumbers);
    }

    private void SetValue(float v, bool notify)
    {
        var clamped = SliderMath.Clamp(v, min, max, WholeNumbers);
        // Compared after clamping and rounding, so a drag that stays within one whole number, or
        // pushes past an end, raises no repeated events.
        if (clamped == value)
        {
            return;
        }

        value = clamped;
        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }
}
