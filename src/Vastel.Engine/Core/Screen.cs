namespace Vastel.Engine;

/// <summary>
/// The window's size in pixels and the layout scale: layouts are written for a 1080-wide phone screen. A window
/// wider than a 16:9 phone shows the layout as a centred column at the height's scale, so nothing is cut off.
/// </summary>
public static class Screen
{
    public const float LayoutWidth = 1080f;

    /// <summary>The shortest layout the screens are written for: a 16:9 phone.</summary>
    public const float MinLayoutHeight = 1920f;

    public static int Width { get; set; } = 540;

    public static int Height { get; set; } = 960;

    /// <summary>Pixels per layout unit.</summary>
    public static float LayoutScale => MathF.Min(Width / LayoutWidth, Height / MinLayoutHeight);

    /// <summary>Pixels left of the layout column (zero unless the window is wider than a phone).</summary>
    public static float LayoutOffsetX => MathF.Max(0f, (Width - LayoutWidth * LayoutScale) / 2f);

    /// <summary>The screen's height in layout units.</summary>
    public static float LayoutHeight => Height / LayoutScale;

    /// <summary>Never-sleep is what the app asks for; the desktop keeps the value for whoever reads it.</summary>
    public static int SleepTimeout { get; set; } = SleepTimeoutSystemSetting;

    public const int SleepTimeoutNeverSleep = -1;

    public const int SleepTimeoutSystemSetting = -2;

    public static Vector2 ScreenToLayout(Vector2 screen) => new Vector2(screen.x - LayoutOffsetX, screen.y) / LayoutScale;

    public static Vector2 LayoutToScreen(Vector2 layout) => layout * LayoutScale + new Vector2(LayoutOffsetX, 0f);
}
