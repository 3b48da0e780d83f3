using Vastel.Engine;

namespace Vastel.App.Tests.measurement;

public sealed class MathToolsTests
{
    private static readonly MathTools.Plane Horizontal = new(Vector3.Zero, Vector3.Up);

    [Fact]
    public void A_triangle_with_one_vertex_on_the_plane_gives_that_vertex_once()
    {
        // Vertex 0 lies on y = 0; edges (0,1) and (0,2) both yield it, edge (1,2) stays above.
        Vector3[] v = [new(0f, 0f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)];
        Assert.Equal([new Vector3(0f, 0f, 0f)], MathTools.MeshPlaneIntersection(v, [0, 1, 2], Horizontal));
    }

    [Fact]
    public void Crossing_edges_give_their_crossing_points_in_triangle_order()
    {
        Vector3[] v = [new(0f, -1f, 0f), new(2f, 1f, 0f), new(0f, 3f, 4f)];
        // (0,1) crosses at its middle; (1,2) stays above; (0,2) crosses a quarter of the way.
        var points = MathTools.MeshPlaneIntersection(v, [0, 1, 2], Horizontal);
        Assert.Equal([new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f)], points);
    }

    [Fact]
    public void An_edge_lying_in_the_plane_and_one_on_one_side_give_nothing()
    {
        var result = new List<Vector3>();
        MathTools.EdgeIntersection(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), Horizontal, result);
        MathTools.EdgeIntersection(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 0f), Horizontal, result);
        Assert.Empty(result);
    }

    [Theory]
    // No points, one, or two distinct points: no hull, so no girth rather than a line counted twice.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Fewer_than_three_points_make_an_empty_contour(int count)
    {
        var section = Enumerable.Range(0, count).Select(i => new Vector3(i, 0f, i * 2f)).ToList();
        var contour = MathTools.CreateConvexContourXZ(section);
        Assert.Empty(contour);
        Assert.Equal(0f, MathTools.LoopLength(contour));
    }

    [Fact]
    public void The_contour_of_a_tilted_section_is_found_in_its_own_plane_and_mapped_back()
    {
        // A 10 x 6 rectangle in a plane tilted 30 degrees about x, with a point inside it.
        var rot = Quaternion.AngleAxis(30f, Vector3.Right);
        var flat = new[] { new Vector3(-5f, 0f, -3f), new Vector3(5f, 0f, -3f), new Vector3(5f, 0f, 3f), new Vector3(-5f, 0f, 3f), new Vector3(1f, 0f, 1f) };
        var section = flat.Select(p => rot * p).ToList();

        var contour = MathTools.BuildConvexContourRotateXZ(section, rot);

        Assert.Equal(4, contour.Count);
        Assert.Equal(32f, MathTools.LoopLength(contour), 3);
        foreach (var c in contour)
        {
            Assert.Contains(section, p => Vector3.Distance(p, c) < 1e-3f);
        }
    }
}
