using System.Runtime.InteropServices;

namespace Vastel.Engine;

/// <summary>
/// The few OpenGL calls that rlgl does not wrap: 32-bit index draws (rlgl draws 16-bit indices only), the
/// front-face winding, a depth-only clear, and whether this thread holds the context. They go to the same libGL that raylib's window made current.
/// </summary>
internal static partial class Gl
{
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;
    public const uint Float = 0x1406;
    public const uint Cw = 0x0900;
    public const uint Ccw = 0x0901;
    public const uint DepthBufferBit = 0x0100;

    private const string Library = "libGL.so.1";

    [LibraryImport(Library, EntryPoint = "glDrawElements")]
    public static partial void DrawElements(uint mode, int count, uint type, nint indices);

    [LibraryImport(Library, EntryPoint = "glFrontFace")]
    public static partial void FrontFace(uint mode);

    [LibraryImport(Library, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport(Library, EntryPoint = "glXGetCurrentContext")]
    public static partial nint GetCurrentContext();
}
