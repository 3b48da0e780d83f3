namespace Vastel.Engine.UI;

/// <summary>A strike-through segment of laid-out text.</summary>
public readonly record struct StrikeLine(float X0, float X1, float Y, float Thickness, Color Color);
