using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// Where each part of a shoe lives in its maps (u right, v up, v = 1 at the image's top row). The mesh generator
/// writes these coordinates and the texture painter reads them back, so both sides share one table.
/// </summary>
internal static class Atlas
{
    /// <summary>Outer upper: u along the foot, v from the outer side (0.5) over the top (0.75) to the inner side (1).</summary>
    public static readonly AtlasRegion Upper = new(0f, 0.5f, 1f, 1f);

    /// <summary>Lining: u along the foot, v by angle round the foot.</summary>
    public static readonly AtlasRegion Lining = new(0f, 0.375f, 1f, 0.5f);

    /// <summary>Sole edge: u round the sole from the heel, v from ground to insole.</summary>
    public static readonly AtlasRegion SoleEdge = new(0f, 0.25f, 0.75f, 0.375f);

    /// <summary>Laces and straps: u along the band, v across it.</summary>
    public static readonly AtlasRegion Band = new(0.75f, 0.25f, 0.875f, 0.375f);

    public static readonly AtlasRegion HeelBlock = new(0.875f, 0.25f, 0.9375f, 0.375f);

    /// <summary>Buckles, zip pulls and other hardware.</summary>
    public static readonly AtlasRegion Metal = new(0.9375f, 0.25f, 1f, 0.375f);

    /// <summary>Tread: u along the foot, v across it.</summary>
    public static readonly AtlasRegion Tread = new(0f, 0f, 0.5f, 0.25f);

    public static readonly AtlasRegion Insole = new(0.5f, 0f, 1f, 0.25f);

    public static Vector2 UpperUv(float t, float theta) => Upper.At(t, theta / MathF.PI);

    public static Vector2 LiningUv(float t, float theta) => Lining.At(t, theta / MathF.PI);
}
