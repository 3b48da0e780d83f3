using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>
/// One piece of the upper between two stations and two angles that may vary along the foot: outer skin,
/// lining one material thickness inside, and a rolled edge on every side that is not sewn to the sole or to
/// its other half.
/// </summary>
internal static class UpperPatch
{
    public static void Build(
        MeshBuilder mesh, ShoeShape shape, float[] ts, int columns, Func<float, (float Low, float High)> range,
        Func<float, bool> lowFree, Func<float, bool> highFree, bool startFree, bool endFree, float lift = 0)
    {
        int rows = ts.Length;
        var outer = new int[rows, columns + 1];
        var inner = new int[rows, columns + 1];
        float thickness = shape.Style.UpperThickness;
        for (int i = 0; i < rows; i++)
        {
            float t = ts[i];
            var (low, high) = range(t);
            for (int j = 0; j <= columns; j++)
            {
                float theta = low + (high - low) * j / columns;
                var n = shape.UpperNormal(t, theta);
                var p = shape.Upper(t, theta) + n * lift;
                outer[i, j] = mesh.Add(p, Atlas.UpperUv(t, theta));
                inner[i, j] = mesh.Add(p - n * thickness, Atlas.LiningUv(t, theta));
            }
        }

        // Rows run heel to toe and columns with rising angle, which makes the outer grid face outwards.
        mesh.Grid(outer);
        mesh.Grid(inner, flip: true);

        var rimUv = Atlas.Lining.At(0.5f, 1f);
        for (int i = 0; i + 1 < rows; i++)
        {
            if (lowFree(ts[i]) || lowFree(ts[i + 1]))
                Rim(mesh, outer[i, 0], outer[i + 1, 0], inner[i + 1, 0], inner[i, 0], outer[i, 1], rimUv);
            if (highFree(ts[i]) || highFree(ts[i + 1]))
                Rim(mesh, outer[i, columns], outer[i + 1, columns], inner[i + 1, columns], inner[i, columns], outer[i, columns - 1], rimUv);
        }

        for (int j = 0; j < columns; j++)
        {
            if (startFree)
                Rim(mesh, outer[0, j], outer[0, j + 1], inner[0, j + 1], inner[0, j], outer[1, j], rimUv);
            if (endFree)
                Rim(mesh, outer[rows - 1, j], outer[rows - 1, j + 1], inner[rows - 1, j + 1], inner[rows - 1, j], outer[rows - 2, j], rimUv);
        }
    }

    /// <summary>A quad across the material's edge, facing away from <paramref name="interior"/>, a neighbour on the patch.</summary>
    private static void Rim(MeshBuilder mesh, int o0, int o1, int i1, int i0, int interior, Vector2 uv)
    {
        var pos = mesh.Positions;
        int a = mesh.Add(pos[o0], uv), b = mesh.Add(pos[o1], uv), c = mesh.Add(pos[i1], uv), d = mesh.Add(pos[i0], uv);
        var normal = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]) + Vector3.Cross(pos[c] - pos[a], pos[d] - pos[a]);
        var away = (pos[a] + pos[b]) / 2 - pos[interior];
        mesh.Quad(a, b, c, d, flip: Vector3.Dot(normal, away) < 0);
    }
}
