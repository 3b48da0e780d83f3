using Raylib_cs;

namespace Vastel.Engine;

/// <summary>
/// Whether a GL context is there to upload to. Without a window (logic tests, a headless tool) assets keep their
/// data on the CPU and upload the first time they are drawn with a context.
/// </summary>
public static class GraphicsDevice
{
    private static Texture2D? white;
    private static Texture2D? black;
    private static Texture2D? bump;
    private static Texture2D? grey;

    private static bool contextQueryMissing;

    /// <summary>
    /// True when raylib's window is open and its GL context is current on the calling thread; work from any other
    /// thread keeps its data on the CPU until a draw on the GL thread uploads it.
    /// </summary>
    public static bool IsAvailable => Raylib.IsWindowReady() && ContextIsCurrent();

    private static bool ContextIsCurrent()
    {
        if (contextQueryMissing)
        {
            return true;
        }

        try
        {
            return Gl.GetCurrentContext() != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a GLX platform: the window's thread is the only one there is.
            contextQueryMissing = true;
            return true;
        }
    }

    /// <summary>The pixel size of the window's drawable area.</summary>
    internal static (int Width, int Height) ScreenPixels => (Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));

    internal static Texture2D DefaultTexture(DefaultTextureKind kind) => kind switch
    {
        DefaultTextureKind.Black => black ??= Solid(0, 0, 0, 255),
        DefaultTextureKind.Bump => bump ??= Solid(128, 128, 255, 255),
        DefaultTextureKind.Grey => grey ??= Solid(128, 128, 128, 255),
        _ => white ??= Solid(255, 255, 255, 255),
    };

    /// <summary>A new GL context was made: compiled programs and the default textures of the old one mean nothing there.</summary>
    public static void ContextCreated()
    {
        Shader.ResetCompiled();
        white = black = bump = grey = null;
    }

    private static Texture2D Solid(byte r, byte g, byte b, byte a)
    {
        var t = new Texture2D(1, 1, TextureFormat.RGBA32) { Name = "default" };
        t.SetPixels32([new Color32(r, g, b, a)]);
        t.Apply();
        return t;
    }
}

/// <summary>What an unset texture slot samples.</summary>
public enum DefaultTextureKind
{
    White,
    Black,
    Grey,

    /// <summary>A flat tangent-space normal (0.5, 0.5, 1).</summary>
    Bump,
}
