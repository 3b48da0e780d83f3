using Vastel.Engine;

namespace Vastel;

/// <summary>
/// A polyline drawn as thin square tubes, one per segment, in the local space of its object: the engine draws
/// triangles only, so each measuring line of the foot viewer is a small mesh rebuilt when its points change.
/// The mesh belongs to this object and is released with it.
/// </summary>
public class FootLine : Behaviour
{
    /// <summary>Tube thickness in millimetres: visible at the viewer's distance, thin against a 250 mm foot.</summary>
    public float width = 1.6f;

    /// <summary>Joins the last point back to the first (the girth lines).</summary>
    public bool loop;

    private Mesh? mesh;

    public IReadOnlyList<Vector3> Points { get; private set; } = [];

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        Points = points.ToArray();
        var filter = GameObject.GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        mesh ??= new Mesh { Name = GameObject.Name + "Line" };
        Build(mesh, Points, loop, width);
        filter.Mesh = mesh;
    }

    /// <summary>Fills <paramref name="mesh"/> with one box of side <paramref name="side"/> along each segment.</summary>
    public static void Build(Mesh mesh, IReadOnlyList<Vector3> points, bool closed, float side)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(points);
        var segments = points.Count < 2 ? 0 : closed ? points.Count : points.Count - 1;
        var vertices = new List<Vector3>(segments * 8);
        var triangles = new List<int>(segments * 36);
        for (var s = 0; s < segments; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % points.Count];
            var dir = b - a;
            if (dir.SqrMagnitude < 1e-12f)
            {
                continue;
            }

            dir = dir.Normalized;
            var helper = MathF.Abs(dir.y) < 0.9f ? Vector3.Up : Vector3.Right;
            var u = Vector3.Cross(dir, helper).Normalized * (side / 2f);
            var v = Vector3.Cross(dir, u).Normalized * (side / 2f);
            var first = vertices.Count;
            foreach (var end in new[] { a, b })
            {
                vertices.Add(end + u + v);
                vertices.Add(end - u + v);
                vertices.Add(end - u - v);
                vertices.Add(end + u - v);
            }

            // Four sides; the ends are hidden by the next segment or too small to see.
            for (var k = 0; k < 4; k++)
            {
                var k1 = (k + 1) % 4;
                int p = first + k, q = first + k1, r = first + 4 + k1, t = first + 4 + k;
                triangles.AddRange([p, q, r, p, r, t, p, r, q, p, t, r]);
            }
        }

        mesh.Clear();
        mesh.Vertices = vertices.ToArray();
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    protected override void OnDestroy()
    {
        mesh?.Dispose();
        mesh = null;
    }
}
