/*
 * Starts the app and ends with an exit code: 0 for a normal end, 1 for a failed start, 2 for bad
 * settings, 3 for a missing asset. Settings load first because help, the link and the run length
 * come from them. Only when no running instance takes the link does this process listen for links
 * itself and create the app. The app is disposed before the handoff.
 */
using Vastel;
using Vastel.Engine;

AppSettings settings;
try
{
    settings = AppSettings.Load(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppSettings.Usage());
    return 2;
}

if (settings.ShowHelp)
{
    Console.WriteLine(AppSettings.Usage());
    return 0;
}

// One app per data folder: a second start hands its link to the running one.
if (LinkHandoff.TrySend(DataFolder.Path, settings.LaunchUrl))
{
    Console.WriteLine(settings.LaunchUrl.Length > 0 ? "Link handed to the running Vastel." : "Vastel is already running.");
    return 0;
}

LinkHandoff handoff;
VastelApp app;
try
{
    handoff = LinkHandoff.Listen(DataFolder.Path);
    app = VastelApp.Create(settings, window: true, targetFps: settings.Frames is null ? 60 : 0);
}
catch (AssetNotFoundException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}
catch (Exception e) when (e is InvalidOperationException or IOException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine("Vastel could not start: " + e.Message);
    return 1;
}

using (handoff)
using (app)
{
    app.DeepLinks.Handoff = handoff;
    app.Host.OnEndOfFrame(ReportFirstFrame);
    if (settings.Frames is { } frames)
    {
        // With --frames 5, four frames run here and the fifth after the screenshot request;
        // --frames 1 passes 0 here.
        app.RunFrames(frames - 1);
        if (settings.Screenshot is not null)
        {
            app.Host.RequestScreenshot(settings.Screenshot);
        }

        app.RunFrames(1);
        if (settings.Screenshot is not null)
        {
            Console.WriteLine($"Screenshot saved: {Path.GetFullPath(settings.Screenshot)}");
        }
    }
    else
    {
        app.RunFrames(long.MaxValue);
    }
}

return 0;

static void ReportFirstFrame()
{
    if (Time.Frame == 1)
    {
        var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info($"First frame drawn {sinceStart.TotalMilliseconds:F0} ms after the process started");
    }
}
