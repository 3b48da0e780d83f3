namespace Vastel.Engine.UI;

/// <summary>
/// A control that can be pressed and reached with the keyboard. It tints its target graphic for its state:
/// pressed darker, not interactable faded; and it remembers whether it has the keyboard focus.
/// </summary>
public abstract class Selectable : Behaviour, IFocusable, IPointerDownHandler, IPointerUpHandler
{
    private bool interactable = true;
    private Graphic? target;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            ApplyState();
        }
    }

    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => target ??= GetComponent<Graphic>();
        set
        {
            target = value;
            ApplyState();
        }
    }

    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);

    public Color DisabledTint { get; set; } = new(1f, 1f, 1f, 0.45f);

    public bool IsPressed { get; private set; }

    public bool HasFocus { get; private set; }

    public virtual bool CanFocus => Interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable)
        {
            return;
        }

        IsPressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyState();
    }

    public virtual void OnFocus()
    {
        HasFocus = true;
    }

    public virtual void OnBlur()
    {
        HasFocus = false;
    }

    public abstract void OnSubmit();

    public virtual bool OnKey(Key key) => false;

    public virtual void OnText(char c)
    {
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        ApplyState();
    }

    protected virtual void ApplyState()
    {
        if (TargetGraphic is { } g)
        {
            g.StateTint = !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
        }
    }
}
