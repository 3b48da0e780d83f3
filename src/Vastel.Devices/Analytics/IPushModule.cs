namespace Vastel.Devices.Analytics;

/// <summary>The analytics service's push-notification module.</summary>
public interface IPushModule
{
    void Activate();
}
