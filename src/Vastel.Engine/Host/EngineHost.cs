using Raylib_cs;

namespace Vastel.Engine;

/// <summary>
/// The window and the frame loop. One frame runs: input, the routines of every live host, the behaviours'
/// per-frame handlers, the UI event pass, the 3D cameras, the UI, the overlays. Everything on one thread.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly Dictionary<FrameStage, List<IFramePass>> passes = Enum.GetValues<FrameStage>().ToDictionary(s => s, _ => new List<IFramePass>());
    private readonly List<Action> endOfFrame = [];
    private bool windowOpen;
    private string? screenshotRequest;

    public EngineHost(World world, HostOptions? options = null)
    {
        World = world;
        Options = options ?? new HostOptions();
    }

    public World World { get; }

    public HostOptions Options { get; }

    public bool HasWindow => windowOpen;

    /// <summary>Wall-clock seconds of CPU work in the last frame, up to the buffer swap.</summary>
    public double LastFrameCpuSeconds { get; private set; }

    /// <summary>Set by anyone to end the loop after this frame.</summary>
    public bool QuitRequested { get; set; }

    public static EngineHost? Current { get; private set; }

    public void AddPass(FrameStage stage, IFramePass pass) => passes[stage].Add(pass);

    /// <summary>Opens the window; the GL context exists from here on.</summary>
    public void OpenWindow()
    {
        var flags = (ConfigFlags)0;
        if (Options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (Options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display and a GL driver available?)");
        }

        GraphicsDevice.ContextCreated();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Options.TargetFps);
        windowOpen = true;
        Current = this;
        Input.Source ??= new RaylibInputSource();
        UpdateScreenSize();
    }

    /// <summary>Runs until the window closes, <see cref="QuitRequested"/>, or <paramref name="maxFrames"/> frames.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        for (long i = 0; i < maxFrames && !QuitRequested; i++)
        {
            if (windowOpen && Raylib.WindowShouldClose())
            {
                break;
            }

            Frame();
        }
    }

    /// <summary>One frame. Without a window it runs the logic stages only (tests of scene logic).</summary>
    public void Frame()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Current = this;
        World.Current = World;
        Time.Advance(windowOpen ? Raylib.GetFrameTime() : 1f / 60f);
        if (windowOpen)
        {
            UpdateScreenSize();
        }

        Input.Poll();
        World.ResumeRoutines();
        World.UpdateBehaviours();
        RunStage(FrameStage.UiEvents);

        if (windowOpen)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ToRaylib(Options.Background));
            RunStage(FrameStage.Cameras);
            RunStage(FrameStage.Ui);
            RunStage(FrameStage.Overlay);
            if (screenshotRequest is not null)
            {
                SaveScreen(screenshotRequest);
                screenshotRequest = null;
            }

            LastFrameCpuSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
            Raylib.EndDrawing();
        }
        else
        {
            LastFrameCpuSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        }

        foreach (var a in endOfFrame.ToArray())
        {
            a();
        }
    }

    /// <summary>Saves what the window shows at the end of the next drawn frame as a PNG (top row first).</summary>
    public void RequestScreenshot(string pngPath) => screenshotRequest = pngPath;

    public void OnEndOfFrame(Action action) => endOfFrame.Add(action);

    public void Dispose()
    {
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }

        if (Current == this)
        {
            Current = null;
        }
    }

    internal static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static void SaveScreen(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // Draw calls still waiting in the batch are not in the framebuffer yet; flush them so the picture is whole.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"Screenshot not written: {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Wall-clock seconds each stage took in the last frame (benches read it to see where a frame goes).</summary>
    public IReadOnlyDictionary<FrameStage, double> StageSeconds => stageSeconds;

    private readonly Dictionary<FrameStage, double> stageSeconds = Enum.GetValues<FrameStage>().ToDictionary(s => s, _ => 0.0);

    private void RunStage(FrameStage stage)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        RunPasses(stage);
        stageSeconds[stage] = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    private void RunPasses(FrameStage stage)
    {
        foreach (var pass in passes[stage])
        {
            try
            {
                pass.Run(World);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{stage} pass {pass.GetType().Name}");
            }
        }
    }

    private static void UpdateScreenSize()
    {
        Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }
}
