using OpenCvSharp;
using Vastel.Vision;

namespace Vastel.App.Tests.Vision;

/// <summary>The leg pose decoding and the leg network's window, from hand-made layers.</summary>
public sealed class PoseEstimationsBodyTests
{
    private const int OW = 96;

    [Theory]
    // 16:9 exactly: the whole frame.
    [InlineData(1080, 1920, 0, 1079, 0, 1919)]
    // Taller: h' = 1920 rows centred, 210 .. 2129.
    [InlineData(1080, 2340, 0, 1079, 210, 2129)]
    // Wider (4:3): w' = round(1440 / 1.7777778) = 810 columns centred.
    [InlineData(1080, 1440, 135, 944, 0, 1439)]
    public void The_network_window_is_the_frames_centred_16_by_9_part(int width, int height, int x0, int x1, int y0, int y1)
    {
        Assert.Equal(new RectIntOwn(x0, x1, y0, y1), FrameBody.AdaptRect(width, height));
    }

    [Fact]
    public void The_part_rule_puts_the_origin_at_the_parts_bottom_centre_with_signs_opposite_to_the_foot()
    {
        Assert.Equal(new Point3d(21.07530021667480, 92.7313232421875, -21.07530021667480),
            PoseEstimationsBody.FootCalc3D(1f, 1f, 1f, 42.1506f, 42.1506f, 92.73132f, PoseEstimations.ModelPart.Common), new PointComparer());
        Assert.Equal(new Point3d(0, 0, 0), PoseEstimationsBody.FootCalc3D(0.5f, 0.5f, 0f, 26.2f, 26.2f, 39.3f, PoseEstimations.ModelPart.Common));
    }

    [Theory]
    // The first part without a single mask cell ends the decoding; the parts before it keep their points.
    [InlineData(5, 5)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void Decoding_stops_at_the_first_part_without_points(int partsWithPoints, int decoded)
    {
        var network = new CannedNetwork
        {
            Answer = (_, l) =>
            {
                for (var p = 0; p < partsWithPoints; p++)
                {
                    // One cell per part, each in its own column, width coordinate 1 to see the part's size.
                    l[20 + 4 * p][10 * OW + 10 + p] = 1f;
                    l[20 + 4 * p + 2][10 * OW + 10 + p] = 1f;
                }
            },
        };
        using var body = new PoseEstimationsBody { tflite = network };
        body.InitBuffers(360, 640, 60f);
        var rect = FrameBody.AdaptRect(360, 640);
        body.Run(rect, 360, 640, false);
        for (var p = 0; p < 5; p++)
        {
            var part = body.modelPart[p];
            if (p < decoded)
            {
                Assert.Single(part.points2D!);
                // Grid (10 + p, 10) of 96 x 160 in a 360 x 640 window: x 3.75 px per cell, rows flipped.
                Assert.Equal(new Point2d((10 + p) * 360.0 / 96, (160 - 10 - 1) * 640.0 / 160), part.points2D![0]);
                Assert.Equal(PoseEstimationsBody.PartSizes[p][1] * 0.5, part.points3D![0].X, 4);
                Assert.Equal(part.points2D, part.featurePoints2D);
                Assert.NotSame(part.points2D, part.featurePoints2D);
            }
            else
            {
                Assert.Null(part.points2D);
            }
        }

        // One point per part is never enough for the solver.
        Assert.False(body.CalcPose());
    }

    [Fact]
    public void Tracking_keeps_every_parts_points_and_a_reset_clears_them_all()
    {
        using var body = new PoseEstimationsBody();
        body.InitBuffers(36, 64, 60f);
        for (var p = 0; p < 5; p++)
        {
            body.modelPart[p].points2D = [new Point2d(p, p)];
            body.modelPart[p].featurePoints2D = [new Point2d(p, p)];
            body.modelPart[p].lastSeenFeaturePoints2D = [new Point2d(p, p)];
        }

        var frame = new byte[36 * 64 * 4];
        frame[4 * (36 * 2 + 1) + 2] = 99;
        body.PrepareTracking(frame, 36, 64);
        body.UpdateTracking();
        Assert.Equal(99, body.rgbaPrevMat!.At<Vec4b>(2, 1).Item2);
        Assert.All(body.modelPart, part =>
        {
            Assert.Equal(part.points2D, part.prevPoints2D);
            Assert.NotSame(part.points2D, part.prevPoints2D);
            Assert.NotSame(part.prevPoints2D, part.lastSeenPoints2D);
        });

        body.ResetTracking();
        Assert.All(body.modelPart, part =>
        {
            Assert.Null(part.prevPoints2D);
            Assert.Null(part.featurePoints2D);
            Assert.Null(part.lastSeenFeaturePoints2D);
            Assert.Null(part.lastSeenPoints2D);
            Assert.NotNull(part.points2D);
        });
    }

    private sealed class PointComparer : IEqualityComparer<Point3d>
    {
        public bool Equals(Point3d a, Point3d b) => Math.Abs(a.X - b.X) < 1e-4 && Math.Abs(a.Y - b.Y) < 1e-4 && Math.Abs(a.Z - b.Z) < 1e-4;

        public int GetHashCode(Point3d p) => 0;
    }
}
