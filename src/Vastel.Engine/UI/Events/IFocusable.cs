namespace Vastel.Engine.UI;

/// <summary>A control the keyboard can reach with Tab and work with Enter, Space, arrows and typing.</summary>
public interface IFocusable
{
    /// <summary>False while it cannot take the keyboard (not interactable).</summary>
    bool CanFocus { get; }

    void OnFocus();

    void OnBlur();

    /// <summary>Enter or Space: what a click would do.</summary>
    void OnSubmit();

    /// <summary>Any other key pressed this frame; true when it used it (Tab is never sent).</summary>
    bool OnKey(Key key) => false;

    /// <summary>A typed character.</summary>
    void OnText(char c)
    {
    }
}
