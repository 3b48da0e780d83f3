namespace Vastel.Engine.UI;

/// <summary>One glyph of laid-out text: where its em box starts (top-left, layout units, relative to the text's top-left).</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, float Size, bool Bold, Color Color, float Advance);
