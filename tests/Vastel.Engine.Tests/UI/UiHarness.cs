using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

/// <summary>
/// A world with one canvas, a window-less host whose frames run the UI event pass, and scripted input given in
/// layout units. The window is 540 × 960 unless a test changes it, so one layout unit is half a pixel.
/// </summary>
public sealed class UiHarness : IDisposable
{
    public UiHarness(int width = 540, int height = 960)
    {
        Screen.Width = width;
        Screen.Height = height;
        Time.Reset();
        Time.FixedDelta = 1f / 60f;
        Input.Reset();
        Input.Source = Script;
        World = new World();
        World.Current = World;
        Host = new EngineHost(World);
        Events = new UiEventPass();
        Host.AddPass(FrameStage.UiEvents, Events);
        Canvas = Canvas.Create(world: World);
    }

    public World World { get; }

    public EngineHost Host { get; }

    public UiEventPass Events { get; }

    public Canvas Canvas { get; }

    public ScriptedInput Script { get; } = new();

    public Transform Root => Canvas.Transform;

    public static Vector2 ToScreen(Vector2 layout) => Screen.LayoutToScreen(layout);

    /// <summary>Runs frames until the script is used up, and then <paramref name="extra"/> more.</summary>
    public void Run(int extra = 1)
    {
        while (Script.Pending > 0)
        {
            Host.Frame();
        }

        for (var i = 0; i < extra; i++)
        {
            Host.Frame();
        }
    }

    public void Click(Vector2 layout)
    {
        Script.Click(ToScreen(layout));
        Run();
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool pinch = false)
    {
        Script.Drag(ToScreen(from), ToScreen(to), steps, pinch);
        Run();
    }

    public void Key(Key key, bool shift = false)
    {
        if (shift)
        {
            Script.Enqueue(f => { f.KeysDown.Add(Engine.Key.LeftShift); f.KeysDown.Add(key); });
            Script.Enqueue(f => { f.KeysDown.Remove(Engine.Key.LeftShift); f.KeysDown.Remove(key); });
        }
        else
        {
            Script.PressKey(key);
        }

        Run();
    }

    public void Type(string text)
    {
        Script.Type(text);
        Run();
    }

    /// <summary>A UI object with a rect at a point of the canvas (top-left corner, size).</summary>
    public static RectTransform At(RectTransform rt, float x, float y, float w, float h)
    {
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return rt;
    }

    public void Dispose()
    {
        Input.Source = null;
        Input.Reset();
        Time.FixedDelta = null;
        Time.Reset();
        Screen.Width = 540;
        Screen.Height = 960;
        Host.Dispose();
        World.Current = new World();
    }
}
