using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>A rectangle of a map in texture coordinates; a small inset keeps neighbouring regions from bleeding in.</summary>
internal sealed record AtlasRegion(float U0, float V0, float U1, float V1)
{
    private const float Inset = 0.004f;

    public Vector2 At(float a, float b)
    {
        a = Math.Clamp(a, 0, 1);
        b = Math.Clamp(b, 0, 1);
        return new Vector2(U0 + Inset + a * (U1 - U0 - 2 * Inset), V0 + Inset + b * (V1 - V0 - 2 * Inset));
    }

    public bool Contains(float u, float v) => u >= U0 && u < U1 && v >= V0 && v < V1;

    /// <summary>Inverse of <see cref="At"/>: the region's own coordinates of a texture coordinate inside it.</summary>
    public (float A, float B) Local(float u, float v) =>
        ((u - U0 - Inset) / (U1 - U0 - 2 * Inset), (v - V0 - Inset) / (V1 - V0 - 2 * Inset));
}
