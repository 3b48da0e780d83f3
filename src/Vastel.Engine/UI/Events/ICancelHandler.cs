namespace Vastel.Engine.UI;

/// <summary>Escape: the focused control first, then the topmost one that takes it (a dialog's close button).</summary>
public interface ICancelHandler
{
    /// <summary>True when it acted, which ends the search.</summary>
    bool OnCancel();
}
