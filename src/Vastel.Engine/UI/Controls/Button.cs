namespace Vastel.Engine.UI;

/// <summary>
/// A pressable control: shows the pressed state at once and raises <see cref="Clicked"/> on release over it,
/// on Enter or Space while focused, and (with <see cref="IsCancel"/>) on Escape.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ICancelHandler
{
    /// <summary>Raised for every click while interactable.</summary>
    public event Action? Clicked;

    /// <summary>Escape presses this button when nothing nearer to the keyboard takes it (close and back buttons).</summary>
    public bool IsCancel { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Click();

    public override void OnSubmit() => Click();

    public bool OnCancel()
    {
        if (!IsCancel || !Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        Click();
        return true;
    }

    /// <summary>Clicks it from code, as a tap would (nothing while not interactable).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            Clicked?.Invoke();
        }
    }

    /// <summary>Removes every click handler (templates copied with their wiring).</summary>
    public void ClearClicked() => Clicked = null;
}
