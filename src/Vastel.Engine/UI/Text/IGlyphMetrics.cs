namespace Vastel.Engine.UI;

/// <summary>How far the pen moves after a glyph, in layout units, for text of a size in layout units.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float size, bool bold);
}
