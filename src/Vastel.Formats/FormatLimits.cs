namespace Vastel.Formats;

/// <summary>
/// Hard caps the readers apply to every count before they allocate, on top of the check against the bytes left.
/// They sit far above any real shoe, leg or foot model and far below what could exhaust memory.
/// </summary>
public static class FormatLimits
{
    /// <summary>Most vertices (and per-vertex elements: texture coordinates, skin weights) in one mesh.</summary>
    public const int MaxVertices = 1 << 24;

    /// <summary>Most triangle indices in one mesh.</summary>
    public const int MaxIndices = 3 << 24;

    /// <summary>Most bones (and bind poses) in one skinned model.</summary>
    public const int MaxBones = 4096;

    /// <summary>Most bytes of one embedded encoded image.</summary>
    public const int MaxImageBytes = 1 << 28;

    /// <summary>Most points in one girth line of a foot model.</summary>
    public const int MaxGirthPoints = 1 << 20;
}
