namespace Vastel_Server;

/// <summary>A drop-down list of text options; <c>value</c> is the selected option's index.</summary>
public interface IDropdownList
{
    int OptionCount { get; }

    int value { get; set; }

    /// <summary>Raised when the user picks another option.</summary>
    event Action? Changed;

    void ClearOptions();

    void AddOption(string text);

    /// <summary>Redraws the shown option after <see cref="value"/> was set from code.</summary>
    void RefreshShownValue();
}
