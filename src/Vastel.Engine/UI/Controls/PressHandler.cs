namespace Vastel.Engine.UI;

/// <summary>
/// Reports the raw press of its object: <see cref="OnPress"/> as the finger lands (controls that act when
/// pressed rather than released), down, up, click, and a long press once the pointer has stayed down for
/// <see cref="LongPressSeconds"/> on the frame clock (a long press is not also a click). With
/// <see cref="Focusable"/> it is a Tab stop and Enter or Space presses it.
/// </summary>
public sealed class PressHandler : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusable
{
    /// <summary>What a press runs: no arguments.</summary>
    public delegate void ButtonPressEvent();

    private bool down;
    private bool longFired;
    private double downAt;

    public float LongPressSeconds { get; set; } = 0.6f;

    /// <summary>Raised when the press starts (or Enter/Space while focused).</summary>
    public event ButtonPressEvent? OnPress;

    public event Action<PointerEventData>? Down;

    public event Action<PointerEventData>? Up;

    public event Action<PointerEventData>? Click;

    public event Action? LongPress;

    public bool IsDown => down;

    /// <summary>Whether Tab stops here; off for invisible catchers such as a list's backdrop.</summary>
    public bool Focusable { get; set; }

    public bool CanFocus => Focusable && IsActiveAndEnabled;

    public void OnPointerDown(PointerEventData eventData)
    {
        down = true;
        longFired = false;
        downAt = Time.Now;
        OnPress?.Invoke();
        Down?.Invoke(eventData);
    }

    public void OnFocus()
    {
    }

    public void OnBlur()
    {
    }

    public void OnSubmit()
    {
        OnPress?.Invoke();
        Click?.Invoke(new PointerEventData());
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        down = false;
        Up?.Invoke(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!longFired)
        {
            Click?.Invoke(eventData);
        }
    }

    protected internal override void Update()
    {
        if (down && !longFired && Time.Now - downAt >= LongPressSeconds - 1e-9)
        {
            longFired = true;
            LongPress?.Invoke();
        }
    }

    protected internal override void OnDisable() => down = false;
}
