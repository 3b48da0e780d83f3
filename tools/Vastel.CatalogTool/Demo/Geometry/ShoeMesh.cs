using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>A finished triangle mesh in millimetres: x across the foot, y up from the ground, z from heel to toe.</summary>
internal sealed record ShoeMesh(Vector3[] Positions, Vector2[] Uvs, int[] Triangles)
{
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    /// <summary>
    /// The other foot's shoe: x negated and every triangle's winding reversed, so faces still point outwards.
    /// This is what the app does with a negative x scale when a model ships only its left file.
    /// </summary>
    public ShoeMesh Mirrored()
    {
        var positions = Positions.Select(p => p with { X = -p.X }).ToArray();
        var triangles = (int[])Triangles.Clone();
        for (int i = 0; i < triangles.Length; i += 3)
            (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
        return new ShoeMesh(positions, (Vector2[])Uvs.Clone(), triangles);
    }
}
