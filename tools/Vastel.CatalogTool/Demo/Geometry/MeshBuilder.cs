using System.Numerics;

namespace Vastel.CatalogTool.Demo.Geometry;

/// <summary>Accumulates positions, texture coordinates and triangles (clockwise seen from outside, as the viewer's left-handed space draws front faces).</summary>
internal sealed class MeshBuilder
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    public List<int> Triangles { get; } = [];

    public int Add(Vector3 position, Vector2 uv)
    {
        Positions.Add(position);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }

    /// <summary>Quad a-b-c-d in order around its edge; <paramref name="flip"/> turns it to face the other way.</summary>
    public void Quad(int a, int b, int c, int d, bool flip = false)
    {
        if (flip)
        {
            Triangle(a, c, b);
            Triangle(a, d, c);
        }
        else
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
    }

    /// <summary>
    /// Joins a grid of vertex indices, rows along the first index, into quads. Which side faces out follows from
    /// the order of the rows and columns; <paramref name="flip"/> reverses it.
    /// </summary>
    public void Grid(int[,] ids, bool flip = false)
    {
        for (int i = 0; i + 1 < ids.GetLength(0); i++)
        {
            for (int j = 0; j + 1 < ids.GetLength(1); j++)
                Quad(ids[i, j], ids[i + 1, j], ids[i + 1, j + 1], ids[i, j + 1], flip);
        }
    }

    public ShoeMesh ToMesh() => new([.. Positions], [.. Uvs], [.. Triangles]);
}
