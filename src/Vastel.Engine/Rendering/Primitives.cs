namespace Vastel.Engine;

/// <summary>Simple meshes for scenes and tests, with normals, texture coordinates, tangents and bounds.</summary>
public static class Primitives
{
    /// <summary>A box centred on the origin with 24 vertices (four per face, so faces keep flat normals).</summary>
    public static Mesh Cube(Vector3 size)
    {
        var half = size * 0.5f;
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (n, u, v) in new[]
        {
            (Vector3.Right, Vector3.Up, Vector3.Forward),
            (Vector3.Left, Vector3.Forward, Vector3.Up),
            (Vector3.Up, Vector3.Forward, Vector3.Right),
            (Vector3.Down, Vector3.Right, Vector3.Forward),
            (Vector3.Forward, Vector3.Right, Vector3.Up),
            (Vector3.Back, Vector3.Up, Vector3.Right),
        })
        {
            // cross(u, v) = n, so (q0, q1, q2) winds clockwise seen from outside.
            var c = Vector3.Scale(n, half);
            var su = Vector3.Scale(u, half);
            var sv = Vector3.Scale(v, half);
            var first = vertices.Count;
            vertices.AddRange([c - su - sv, c + su - sv, c + su + sv, c - su + sv]);
            uvs.AddRange([new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)]);
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        return Build("Cube", vertices, uvs, triangles);
    }

    /// <summary>
    /// A rectangle in the xy plane centred on the origin, facing -z (towards a camera that looks along +z),
    /// with u growing along +x and v along +y.
    /// </summary>
    public static Mesh Quad(float width, float height)
    {
        float x = width * 0.5f, y = height * 0.5f;
        return Build(
            "Quad",
            [new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0)],
            [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            [0, 2, 1, 0, 3, 2]);
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<Vector2> uvs, List<int> triangles)
    {
        var mesh = new Mesh { Name = name, Vertices = vertices.ToArray() };
        mesh.Uv = uvs.ToArray();
        mesh.SetTriangles(triangles.ToArray(), 0);
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }
}
