namespace Vastel.Engine.UI;

/// <summary>The box text is laid out in and what happens at its edges.</summary>
public sealed record TextLayoutSettings(
    float Width,
    bool WordWrap = true,
    HorizontalAlignment Alignment = HorizontalAlignment.Left,
    int MaxLines = 0,
    float MaxHeight = float.PositiveInfinity,
    TextOverflow Overflow = TextOverflow.Overflow);
