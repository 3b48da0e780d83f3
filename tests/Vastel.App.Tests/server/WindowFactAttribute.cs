namespace Vastel.App.Tests.server;

/// <summary>A test that opens the real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display for the window: DISPLAY is unset (./test.sh runs Xvfb)";
        }
    }
}
