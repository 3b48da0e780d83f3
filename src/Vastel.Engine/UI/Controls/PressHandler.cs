namespace Vastel.Engine.UI;

/// <summary>
/// Reports the raw press of its object: down, up, click, and a long press once the pointer has stayed down
/// for <see cref="LongPressSeconds"/> on the frame clock (a long press is not also a click).
/// </summary>
public sealed class PressHandler : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool down;
    private bool longFired;
    private double downAt;

    public float LongPressSeconds { get; set; } = 0.6f;

    public event Action<PointerEventData>? Down;

    public event Action<PointerEventData>? Up;

    public event Action<PointerEventData>? Click;

    public event Action? LongPress;

    public bool IsDown => down;

    public void OnPointerDown(PointerEventData eventData)
    {
        down = true;
        longFired = false;
        downAt = Time.Now;
        Down?.Invoke(eventData);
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
