using System.Numerics;
using Vastel.SimWorld.Rendering;

namespace Vastel.SimWorld.Scene;

/// <summary>Simple closed shapes for limbs and props.</summary>
public static class MeshShapes
{
    /// <summary>
    /// A capped, tapered cylinder from <paramref name="a"/> (radius <paramref name="ra"/>) to <paramref name="b"/>;
    /// with <paramref name="surfaceCoords"/> its positions double as surface coordinates.
    /// </summary>
    public static SimMesh TaperedCylinder(Vector3 a, Vector3 b, float ra, float rb, int segments = 24, bool surfaceCoords = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var axis = Vector3.Normalize(b - a);
        var side = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axis));
        var other = Vector3.Cross(axis, side);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (var k = 0; k <= segments; k++)
        {
            var phi = 2f * MathF.PI * k / segments;
            var dir = side * MathF.Cos(phi) + other * MathF.Sin(phi);
            positions.Add(a + dir * ra);
            positions.Add(b + dir * rb);
            uvs.Add(new Vector2((float)k / segments, 0f));
            uvs.Add(new Vector2((float)k / segments, 1f));
        }

        var indices = new List<int>();
        for (var k = 0; k < segments; k++)
        {
            var i = 2 * k;
            indices.AddRange([i, i + 1, i + 3, i, i + 3, i + 2]);
        }

        var capA = positions.Count;
        positions.Add(a);
        uvs.Add(new Vector2(0.5f, 0f));
        var capB = positions.Count;
        positions.Add(b);
        uvs.Add(new Vector2(0.5f, 1f));
        for (var k = 0; k < segments; k++)
        {
            indices.AddRange([capA, 2 * k, 2 * (k + 1)]);
            indices.AddRange([capB, 2 * (k + 1) + 1, 2 * k + 1]);
        }

        var pos = positions.ToArray();
        var mesh = new SimMesh(pos, uvs.ToArray(), indices.ToArray(), surfaceCoords: surfaceCoords ? pos : null);
        return Outward(mesh, (a + b) * 0.5f);
    }

    /// <summary>Flips every face whose normal points towards <paramref name="inside"/>, for convex shapes.</summary>
    public static SimMesh Outward(SimMesh mesh, Vector3 inside)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var idx = (int[])mesh.Indices.Clone();
        var p = mesh.Positions;
        for (var t = 0; t < idx.Length; t += 3)
        {
            var n = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            var centre = (p[idx[t]] + p[idx[t + 1]] + p[idx[t + 2]]) / 3f;
            if (Vector3.Dot(n, centre - inside) < 0f)
            {
                (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
            }
        }

        return new SimMesh(p, mesh.Uvs, idx, null, mesh.SurfaceCoords);
    }
}
