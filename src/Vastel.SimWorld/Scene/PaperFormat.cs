namespace Vastel.SimWorld.Scene;

/// <summary>The sheet formats a measurement can lie on the floor.</summary>
public enum PaperFormat
{
    A4,
    Letter,
}
