namespace Vastel.Engine.UI;

/// <summary>One laid-out line: its top, its height to the next line, its width, and its glyphs' range.</summary>
public readonly record struct TextLine(float Top, float Advance, float Width, int FirstGlyph, int GlyphCount);
