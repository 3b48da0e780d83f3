using Vastel.Engine;

namespace Vastel.E2E;

/// <summary>
/// Drives the real app in a real window (under Xvfb in CI): runs frames on a fixed clock, injects input at
/// layout coordinates, finds objects by name and tag, reads labels and saves screenshots.
/// </summary>
public sealed class AppDriver : IDisposable
{
    private static readonly Lazy<string?> SharedDemoBundle = new(MakeSharedDemoBundle);
    private readonly ScriptedInput input = new();
    private readonly string dataFolder;
    private readonly bool ownsFolder;

    private AppDriver(string[] args, string? folder = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("End-to-end tests need a display: run them through ./test.sh, which starts Xvfb");
        }

        ownsFolder = folder is null;
        dataFolder = folder ?? Directory.CreateTempSubdirectory("vastel-e2e").FullName;
        DataFolder.Path = dataFolder;
        if (SharedDemoBundle.Value is { } bundle && !Directory.Exists(Path.Combine(dataFolder, "demo-catalogue")))
        {
            // One generated catalogue serves every test; the service copies what it imports.
            Directory.CreateSymbolicLink(Path.Combine(dataFolder, "demo-catalogue"), bundle);
        }

        Preferences.Reload();
        // A real start begins with a fresh process; tests share one, so the process-wide state starts over here.
        URLParser.Reset();
        Shoe_Services.Shoes.ResetForTests();
        ShoeLoader.ResetForTests();
        MainMenu.message = string.Empty;
        MainMenu.startShowMessageTime = DateTime.MinValue;
        Time.Reset();
        Time.FixedDelta = 1f / 60f;
        Input.Reset();
        Input.Source = input;
        // A port of its own, so a run never meets another test's service or a running app.
        string[] withPort = ["--backend-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), .. args];
        App = VastelApp.Create(AppSettings.Load(withPort, _ => null, Path.Combine(dataFolder, "settings.json")), window: true, targetFps: 0);
    }

    public VastelApp App { get; }

    public Main Main => App.Main;

    public static AppDriver Start(params string[] args) => new(args);

    /// <summary>Starts the app on a data folder the caller keeps, to see what survives a restart.</summary>
    public static AppDriver StartIn(string folder, params string[] args) => new(args, folder);

    public string DataFolderPath => dataFolder;

    public void RunFrames(int frames) => App.RunFrames(frames);

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            App.RunFrames(1);
        }

        if (!condition())
        {
            throw new TimeoutException($"Not reached within {maxFrames} frames: {what ?? "condition"}");
        }
    }

    /// <summary>Runs frames until the scripted input has all been consumed, plus one.</summary>
    public void Flush()
    {
        while (input.Pending > 0)
        {
            App.RunFrames(1);
        }

        App.RunFrames(1);
    }

    public static Vector2 ToScreen(float layoutX, float layoutY) => Screen.LayoutToScreen(new Vector2(layoutX, layoutY));

    public void Click(float layoutX, float layoutY)
    {
        input.Click(ToScreen(layoutX, layoutY));
        Flush();
    }

    /// <summary>Clicks the middle of an object's rect, as a user would tap it.</summary>
    public void Click(GameObject target)
    {
        var rect = target.GetComponent<Vastel.Engine.UI.RectTransform>()?.CanvasRect()
            ?? throw new InvalidOperationException($"{target.Name} has no rect to click");
        Click(rect.Center.x, rect.Center.y);
    }

    /// <summary>Clicks the active object of that name; fails when none is shown.</summary>
    public void Click(string objectName) =>
        Click(Find(objectName) ?? throw new InvalidOperationException($"No active object named {objectName}"));

    public void Drag(Vector2 fromLayout, Vector2 toLayout, int steps = 10)
    {
        input.Drag(ToScreen(fromLayout.x, fromLayout.y), ToScreen(toLayout.x, toLayout.y), steps);
        Flush();
    }

    public void Pinch(Vector2 fromLayout, Vector2 toLayout, int steps = 10)
    {
        input.Drag(ToScreen(fromLayout.x, fromLayout.y), ToScreen(toLayout.x, toLayout.y), steps, pinch: true);
        Flush();
    }

    public void Wheel(float amount)
    {
        input.Wheel(amount);
        Flush();
    }

    public void Press(Key key)
    {
        input.PressKey(key);
        Flush();
    }

    public void Type(string text)
    {
        input.Type(text);
        Flush();
    }

    public GameObject? Find(string name) => App.World.Find(name);

    public GameObject? FindWithTag(string tag) => App.World.FindWithTag(tag);

    /// <summary>The text of the first label on the named object or under it.</summary>
    public string? Label(string objectName) => Find(objectName)?.GetComponentInChildren<ITextLabel>()?.Text;

    /// <summary>Saves the next drawn frame as PNG and returns its path.</summary>
    public string Screenshot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("VASTEL_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "vastel-screens");
        var path = Path.Combine(dir, name + ".png");
        App.Host.RequestScreenshot(path);
        App.RunFrames(1);
        return path;
    }

    /// <summary>Runs frames until the backend connection has settled (started or failed).</summary>
    public void WaitForBackend(int maxFrames = 6000) => RunUntil(() => App.Backend.Ready, maxFrames, "the backend is ready");

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string? MakeSharedDemoBundle()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vastel-e2e-demo-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (File.Exists(Path.Combine(folder, "catalog.json")))
        {
            return folder;
        }

        var code = Vastel.CatalogTool.DemoCatalogue.Generate(folder);
        return code == 0 && File.Exists(Path.Combine(folder, "catalog.json")) ? folder : null;
    }

    public void Dispose()
    {
        App.Dispose();
        Input.Source = null;
        Time.FixedDelta = null;
        if (!ownsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(dataFolder, true);
        }
        catch (IOException)
        {
            // A file still held open by a closing transfer; the temp folder is cleaned by the system.
        }
    }
}
