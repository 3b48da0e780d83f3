using Vastel.Engine;

namespace Vastel.App.Tests.measurement;

public sealed class GrahamScanTests
{
    [Fact]
    public void Hull_is_counter_clockwise_from_the_lowest_point_without_inner_collinear_or_repeated_points()
    {
        List<Vector2> points =
        [
            new(2f, 2f), // inside
            new(4f, 4f), new(0f, 4f),
            new(0f, 0f), new(4f, 0f),
            new(0f, 0f), // a copy of the lowest point
            new(4f, 2f), // on the right edge: collinear, dropped
            new(1f, 3f), // inside
        ];

        var hull = GrahamScan.convexHull(points);

        Assert.Equal([new(0f, 0f), new(4f, 0f), new(4f, 4f), new(0f, 4f)], hull);
    }

    [Fact]
    public void The_first_of_several_lowest_points_is_the_start_with_no_tie_break_on_x()
    {
        // All share the lowest y: the first listed (x = 3) starts, not the leftmost.
        var hull = GrahamScan.convexHull([new(3f, 0f), new(1f, 0f), new(5f, 0f), new(3f, 2f)]);
        Assert.Equal(new Vector2(3f, 0f), hull[0]);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 1f, 1)] // left turn
    [InlineData(0f, 0f, 1f, 0f, 1f, -1f, -1)] // right turn
    [InlineData(0f, 0f, 1f, 1f, 2f, 2f, 0)] // in line
    public void Turn_gives_the_sign_of_the_cross_product(float px, float py, float qx, float qy, float rx, float ry, int expected)
    {
        Assert.Equal(expected, GrahamScan.turn(new Vector2(px, py), new Vector2(qx, qy), new Vector2(rx, ry)));
    }

    [Fact]
    public void MergeSort_orders_by_angle_and_puts_the_later_half_first_on_equal_angles()
    {
        var p0 = new Vector2(0f, 0f);
        // (1,1) and (2,2) share 45 degrees; (2,2) sits in the later half, so it goes first.
        var sorted = GrahamScan.MergeSort(p0, [new(-1f, 1f), new(1f, 1f), new(1f, 0f), new(2f, 2f)]);
        Assert.Equal([new(1f, 0f), new(2f, 2f), new(1f, 1f), new(-1f, 1f)], sorted);
    }
}
