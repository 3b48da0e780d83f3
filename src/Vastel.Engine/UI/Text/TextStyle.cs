namespace Vastel.Engine.UI;

/// <summary>How a stretch of rich text looks: size in layout units, colour, weight, strike-through, line height and indent.</summary>
public readonly record struct TextStyle(float Size, Color Color, bool Bold, Color? Strike, float LineHeightPercent, float Indent);
