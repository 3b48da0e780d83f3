namespace Vastel.Training.Datasets;

/// <summary>One network input (bytes, rows top first, three per pixel) and its label values.</summary>
public sealed record Sample(byte[] Input, float[] Label);
