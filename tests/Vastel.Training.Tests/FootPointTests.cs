using OpenCvSharp;
using Vastel.Vision;

namespace Vastel.Training.Tests;

public class FootPointTests
{
    private const int W = 48;

    private static readonly PoseEstimationsFoots Reading = new();

    [Theory]
    // No foot at all.
    [InlineData(0)]
    // Three hits are fewer than the 48 x 48 x 0.01 / 3 / 2 = 3.84 the reading asks for.
    [InlineData(3)]
    public void Too_few_foot_cells_give_no_points(int hits)
    {
        var mask = new float[W * W];
        for (var k = 0; k < hits; k++)
        {
            // One hit per scanned row (rows 0, 2, 4), far apart so that each is sampled once.
            mask[2 * k * W + 20] = 1f;
        }

        var (p3, p2) = Reading.Get3DPoints(mask, mask, mask, mask, 270, 120, 150, 0.01f, PoseEstimationsFoots.FootCalc3D, 3, 2, PoseEstimations.ModelPart.Common);
        Assert.Null(p3);
        Assert.Null(p2);
    }

    [Fact]
    public void The_scan_snakes_through_every_second_row_sampling_every_third_foot_cell()
    {
        var mask = new float[W * W];
        for (var y = 0; y < 6; y++)
        {
            for (var x = 10; x < 20; x++)
            {
                mask[y * W + x] = 1f;
            }
        }

        var (_, p2) = Reading.Get3DPoints(mask, new float[W * W], new float[W * W], new float[W * W], 270, 120, 150, 0.01f, PoseEstimationsFoots.FootCalc3D, 3, 2, PoseEstimations.ModelPart.Common);
        Assert.NotNull(p2);
        // Row 0 is scanned right to left from column 0 (nothing), row 2 left to right, row 4 right to left.
        var expected = new (double, double)[] { (10, 2), (13, 2), (16, 2), (19, 2), (19, 4), (16, 4), (13, 4), (10, 4) };
        Assert.Equal(expected, p2!.Select(p => (p.X, p.Y)).ToArray());
    }

    [Fact]
    public void Model_points_follow_the_standard_foot_rule()
    {
        var mask = new float[W * W];
        var length = new float[W * W];
        var width = new float[W * W];
        var height = new float[W * W];
        for (var y = 2; y < 12; y += 2)
        {
            mask[y * W + 5] = 1f;
            length[y * W + 5] = 1f;
            width[y * W + 5] = 0f;
            height[y * W + 5] = 0.5f;
        }

        var (p3, _) = Reading.Get3DPoints(mask, length, width, height, 270, 120, 150, 0.01f, PoseEstimationsFoots.FootCalc3D, 3, 2, PoseEstimations.ModelPart.Common);
        Assert.All(p3!, p => Assert.Equal((60.0, 75.0, 135.0), (Math.Round(p.X, 4), Math.Round(p.Y, 4), Math.Round(p.Z, 4))));
    }

    [Fact]
    public void A_right_foot_point_is_mirrored_back_with_its_model_point()
    {
        var rect = new RectIntOwn(100, 195, 200, 295);
        Point2d[] p2 = [new(10, 0)];
        Point3d[] p3 = [new(25, 1, 2)];
        Reading.Local2Global2D(ref p2, ref p3, rect, flip: true);
        // Column 10 of the mirrored crop is column 37 of the real one; row 0 (top) is the crop's top row.
        Assert.Equal(37.0 * 96 / 48 + 100, p2[0].X, 9);
        Assert.Equal(47.0 * 96 / 48 + 200, p2[0].Y, 9);
        Assert.Equal(-25, p3[0].X);
    }
}
