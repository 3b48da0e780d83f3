namespace Vastel.Engine.UI;

/// <summary>
/// The glyph widths every label lays out with. Until the window's fonts are loaded (and in tests without a
/// window) they are the approximate ones; the draw pass swaps in the loaded font's on its first frame.
/// </summary>
public static class UiFonts
{
    private static IGlyphMetrics metrics = ApproximateGlyphMetrics.Instance;

    /// <summary>Bumped whenever <see cref="Metrics"/> changes, so cached layouts know to redo themselves.</summary>
    public static int Version { get; private set; }

    public static IGlyphMetrics Metrics
    {
        get => metrics;
        set
        {
            if (!ReferenceEquals(metrics, value))
            {
                metrics = value;
                Version++;
            }
        }
    }
}
