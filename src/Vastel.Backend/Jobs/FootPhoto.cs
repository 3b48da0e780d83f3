namespace Vastel.Backend.Jobs;

/// <summary>One 512 x 512 PNG as uploaded and the camera rotation of its CSV, row by row (m00 ... m22).</summary>
public sealed record FootPhoto(int Index, byte[] Png, IReadOnlyList<float> Rotation);
