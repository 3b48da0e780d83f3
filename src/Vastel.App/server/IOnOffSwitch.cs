namespace Vastel_Server;

/// <summary>An on/off switch of a form.</summary>
public interface IOnOffSwitch
{
    bool isOn { get; set; }
}
