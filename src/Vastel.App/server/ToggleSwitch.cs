using Vastel.Engine.UI;

namespace Vastel_Server;

/// <summary>A toolkit toggle as a form's on/off switch.</summary>
public sealed class ToggleSwitch(Toggle toggle) : IOnOffSwitch
{
    public Toggle Toggle { get; } = toggle;

    public bool isOn
    {
        get => Toggle.IsOn;
        set => Toggle.SetIsOn(value, notify: false);
    }
}
