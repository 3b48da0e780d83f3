using Vastel.Reconstruction.Measuring;

namespace Vastel.Reconstruction.Tests.Measuring;

public sealed class ConvexHull2DTests
{
    public static TheoryData<string, (double, double)[], (double, double)[]> Cases => new()
    {
        // Points inside and on the edges must not become hull vertices, or a girth would zigzag.
        { "square with inner and edge points", [(0, 0), (2, 0), (1, 0), (2, 2), (1, 1), (0, 2), (0, 1), (1, 2)], [(0, 0), (2, 0), (2, 2), (0, 2)] },

        // Repeated cut points (a vertex on the plane is found by each triangle around it) count once.
        { "repeated points", [(0, 0), (0, 0), (3, 0), (3, 0), (0, 3), (0, 3)], [(0, 0), (3, 0), (0, 3)] },

        // Two points are no loop: what is left is returned, for the caller to drop.
        { "two points", [(1, 1), (4, 5)], [(1, 1), (4, 5)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_hull_is_counter_clockwise_without_inner_collinear_or_repeated_points(string name, (double, double)[] points, (double, double)[] expected)
    {
        var hull = ConvexHull2D.Of(points);

        Assert.True(expected.SequenceEqual(hull), $"{name}: got {string.Join(" ", hull)}");
    }
}
