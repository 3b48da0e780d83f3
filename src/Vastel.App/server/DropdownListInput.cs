using Vastel.Engine.UI;

namespace Vastel_Server;

/// <summary>A toolkit drop-down as a form's option list; setting the value from code raises no change.</summary>
public sealed class DropdownListInput : IDropdownList
{
    public DropdownListInput(Dropdown dropdown)
    {
        Dropdown = dropdown;
        dropdown.ValueChanged += _ => Changed?.Invoke();
    }

    public event Action? Changed;

    public Dropdown Dropdown { get; }

    public int OptionCount => Dropdown.Options.Count;

    public int value
    {
        get => Dropdown.Value;
        set => Dropdown.SetValueWithoutNotify(value);
    }

    public void ClearOptions() => Dropdown.ClearOptions();

    public void AddOption(string text) => Dropdown.AddOptions([text]);

    public void RefreshShownValue() => Dropdown.RefreshShownValue();
}
