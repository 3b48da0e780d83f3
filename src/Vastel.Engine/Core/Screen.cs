namespace Vastel.Engine;

/// <summary>The window's size in pixels and the layout scale: layouts are written for a 1080-wide phone screen.</summary>
public static class Screen
{
    public const float LayoutWidth = 1080f;

    public static int Width { get; set; } = 540;

    public static int Height { get; set; } = 960;

    /// <summary>Pixels per layout unit.</summary>
    public static float LayoutScale => Width / LayoutWidth;

    /// <summary>The screen's height in layout units.</summary>
    public static float LayoutHeight => Height / LayoutScale;

    /// <summary>Never-sleep is what the app asks for; the desktop keeps the value for whoever reads it.</summary>
    public static int SleepTimeout { get; set; } = SleepTimeoutSystemSetting;

    public const int SleepTimeoutNeverSleep = -1;

    public const int SleepTimeoutSystemSetting = -2;

    public static Vector2 ScreenToLayout(Vector2 screen) => screen / LayoutScale;

    public static Vector2 LayoutToScreen(Vector2 layout) => layout * LayoutScale;
}
