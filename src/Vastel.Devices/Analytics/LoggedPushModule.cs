using Vastel.Engine;

namespace Vastel.Devices.Analytics;

/// <summary>The desktop has no push channel: activation only says so in the log.</summary>
public sealed class LoggedPushModule : IPushModule
{
    public void Activate() => Log.Info("Push notifications: none on the desktop, activation skipped");
}
