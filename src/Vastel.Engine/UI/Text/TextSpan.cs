namespace Vastel.Engine.UI;

/// <summary>A stretch of text in one style, or a line break (its style carries the line height in effect).</summary>
public readonly record struct TextSpan(string Text, TextStyle Style, bool IsLineBreak = false);
