namespace Vastel.Engine;

/// <summary>How the window starts.</summary>
public sealed class HostOptions
{
    public string Title { get; set; } = "Vastel";

    /// <summary>Portrait like the phone the layouts were written for.</summary>
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public bool Resizable { get; set; } = true;

    /// <summary>Frames per second to hold to; 0 runs as fast as it can (tests, screenshots).</summary>
    public int TargetFps { get; set; } = 60;

    public bool Msaa { get; set; } = true;

    public Color Background { get; set; } = Color.Html("#F4F5F7");
}
