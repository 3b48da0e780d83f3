using OpenCvSharp;
using Vastel.Vision;

namespace Vastel.App.Tests.Vision;

/// <summary>The close-up corner refinement, driven by a stand-in corner network.</summary>
public sealed class SheetCornersTests
{
    [Theory]
    // Well inside: centred, rounding half to even (548.5 - 48 = 500.5 -> 500).
    [InlineData(548.5, 700.6, 500, 653)]
    // Within 48 px of the right edge: the last 96 columns.
    [InlineData(1060, 700, 984, 652)]
    // The last window that still fits (984 .. 1079), and one pixel further: moved back to it.
    [InlineData(1032, 700, 984, 652)]
    [InlineData(1033, 700, 984, 652)]
    [InlineData(1031, 700, 983, 652)]
    // Within 48 px of the top row: the last 96 rows.
    [InlineData(300, 1900, 252, 1824)]
    // Near the bottom-left corner: clamped at 0.
    [InlineData(10, 20, 0, 0)]
    public void The_window_stays_inside_the_frame(double x, double y, int x0, int y0)
    {
        Assert.Equal(new RectIntOwn(x0, x0 + 95, y0, y0 + 95), SheetCorners.WindowAround(x, y, 1080, 1920));
    }

    [Theory]
    // peak cell (x, y from the top) -> frame point in a window at (300, 500) of 96 x 96: one cell per pixel, rows flipped.
    [InlineData(0, 0, 300, 596)]
    [InlineData(95, 95, 395, 501)]
    [InlineData(40, 10, 340, 586)]
    public void The_refiner_reads_its_peak_cell_without_a_sub_cell_shift(int x, int y, double fx, double fy)
    {
        var network = new CannedNetwork { Answer = (_, layers) => layers[0][y * 96 + x] = 200f };
        using var corner = new CornerPose(network);
        corner.InitBuffers();
        // 200 blurred by the 11 x 11 kernel of sigma 3 stays above 0.3 and below 100 at its centre.
        Assert.True(corner.Run(new RectIntOwn(300, 395, 500, 595), 1080, 1920));
        Assert.Equal(new Point2d(fx, fy), corner.points[0]);
    }

    [Fact]
    public void A_peak_above_100_counts_as_no_corner()
    {
        var network = new CannedNetwork { Answer = (_, layers) => CannedNetwork.Plateau(layers[0], 96, 48, 48, 5, 150f) };
        using var corner = new CornerPose(network);
        corner.InitBuffers();
        Assert.False(corner.Run(new RectIntOwn(0, 95, 0, 95), 1080, 1920));
        Assert.Equal(0f, corner.score[0]);
    }

    [Theory]
    // Refiner scores for corners 0..3 (0.29 is not enough) and whether the refinement counts as done.
    [InlineData(0.9f, 0.9f, 0.9f, 0.9f, true)]
    [InlineData(0.9f, 0.9f, 0.9f, 0.29f, true)]
    [InlineData(0.9f, 0.9f, 0.29f, 0.1f, false)]
    public void Corners_are_replaced_only_where_the_refiner_is_sure(float s0, float s1, float s2, float s3, bool done)
    {
        float[] scores = [s0, s1, s2, s3];
        var network = new CannedNetwork { Answer = (run, layers) => CannedNetwork.Plateau(layers[0], 96, 30, 60, 5, scores[run]) };
        using var corner = new CornerPose(network);
        corner.InitBuffers();
        using var pose = new PhotoPose(new CannedNetwork(), 8, 8, 160, 288);
        pose.InitBuffers(1080, 1920, 60f);
        Point2d[] rough = [new(200, 300), new(800, 300), new(200, 1500), new(1070, 1910)];
        rough.CopyTo(pose.points, 0);
        pose.score[0] = 0.77f;

        Assert.Equal(done, SheetCorners.CorrectCorners(pose, corner, new byte[1080 * 1920 * 4], 1080, 1920));

        for (var i = 0; i < 4; i++)
        {
            var window = SheetCorners.WindowAround(rough[i].X, rough[i].Y, 1080, 1920);
            var refined = new Point2d(window.xMin + 30, window.yMin + 96 - 60);
            Assert.Equal(scores[i] > 0.3f ? refined : rough[i], pose.points[i]);
        }

        // The keypoint's own score stays: the refiner's is not copied.
        Assert.Equal(0.77f, pose.score[0]);
    }
}
