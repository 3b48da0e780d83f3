using OpenCvSharp;
using Vastel.Vision;

namespace Vastel.App.Tests.Vision;

/// <summary>The foot pose decoding (points, occlusion mask, tracking state), driven by hand-made network layers.</summary>
public sealed class PoseEstimationsFootsTests
{
    private const int G = 48;
    private const int Width = 540;
    private const int Height = 960;

    // A 96 x 96 crop: one grid cell is two frame pixels.
    private static readonly RectIntOwn Crop = new(200, 295, 400, 495);

    private static PoseEstimationsFoots Foots(CannedNetwork network)
    {
        var foots = new PoseEstimationsFoots { tflite = network };
        foots.InitBuffers(Width, Height, 60f);
        return foots;
    }

    // A foot block that the scan samples many times, and full occlusion region; layer 5 as given.
    private static Action<int, float[][]> Layers(Action<float[]>? legHeight = null, float region = 1f) => (_, l) =>
    {
        for (var y = 10; y < 30; y++)
        {
            for (var x = 15; x < 35; x++)
            {
                l[0][y * G + x] = 1f;
                l[1][y * G + x] = 0.5f;
                l[2][y * G + x] = 0.5f;
                l[3][y * G + x] = 0.5f;
            }
        }

        Array.Fill(l[4], region);
        legHeight?.Invoke(l[5]);
    };

    [Theory]
    // No foot at all, and three hits: fewer than the 48 x 48 x 0.01 / 3 / 2 = 3.84 the reading needs.
    [InlineData(0)]
    [InlineData(3)]
    public void Too_few_foot_cells_give_no_points_and_keep_the_previous_mask(int hits)
    {
        var network = new CannedNetwork
        {
            Answer = (_, l) =>
            {
                for (var k = 0; k < hits; k++)
                {
                    // One hit on each of the scanned rows 2, 4, 6 (row 0 is scanned from column 0 leftwards: only that cell).
                    l[0][(2 * k + 2) * G + 20] = 1f;
                }
            },
        };
        using var foots = Foots(network);
        var previous = foots.maskLeft;
        previous.width = 7;
        foots.RunLeft(Crop, Width, Height, 100f, false);
        Assert.Null(foots.points2D_left);
        Assert.Null(foots.points3D_left);
        Assert.Null(foots.featurePoints2DLeft);
        Assert.Same(previous, foots.maskLeft);
        Assert.Equal(7, foots.maskLeft.width);
        Assert.False(foots.CalcPoseLeft());
    }

    [Fact]
    public void Four_hits_are_enough()
    {
        var network = new CannedNetwork
        {
            Answer = (_, l) =>
            {
                for (var k = 0; k < 4; k++)
                {
                    l[0][(2 * k + 2) * G + 20] = 1f;
                }
            },
        };
        using var foots = Foots(network);
        foots.RunLeft(Crop, Width, Height, 100f, false);
        Assert.Equal(4, foots.points2D_left!.Length);
        Assert.Equal(foots.points2D_left, foots.featurePoints2DLeft);
        Assert.NotSame(foots.points2D_left, foots.featurePoints2DLeft);
        Assert.Equal(foots.points2D_left, foots.lastSeenFeaturePoints2DLeft);
    }

    [Theory]
    // flip, grid x, grid y -> frame x, frame y, model x sign. Row 0 (top of the grid) is the crop's top row
    // (yMin + 47 x 96 / 48); the mirrored right crop's column 10 is column 37 of the real crop.
    [InlineData(false, 10, 0, 200 + 10 * 2, 400 + 47 * 2, 1)]
    [InlineData(true, 10, 0, 200 + 37 * 2, 400 + 47 * 2, -1)]
    [InlineData(true, 0, 47, 200 + 47 * 2, 400, -1)]
    public void Grid_points_map_into_the_frame_and_the_right_foot_is_mirrored_back(bool flip, int gx, int gy, double fx, double fy, int sign)
    {
        using var foots = new PoseEstimationsFoots();
        Point2d[] p2 = [new(gx, gy)];
        Point3d[] p3 = [new(25, 1, 2)];
        foots.Local2Global2D(ref p2, ref p3, Crop, flip);
        Assert.Equal(new Point2d(fx, fy), p2[0]);
        Assert.Equal(new Point3d(25 * sign, 1, 2), p3[0]);
    }

    [Fact]
    public void The_foot_rule_puts_the_origin_mid_foot_on_the_sole()
    {
        var p = PoseEstimationsFoots.FootCalc3D(1f, 0f, 0.5f, 270f, 120f, 150f, PoseEstimations.ModelPart.Common);
        Assert.Equal(new Point3d(60, 75, 135), p);
        Assert.Equal(new Point3d(0, 150, 0), PoseEstimationsFoots.FootCalc3D(0.5f, 0.5f, 0f, 270f, 120f, 150f, PoseEstimations.ModelPart.Common));
    }

    [Theory]
    // shoe height (mm), leg height (units of 250 mm), occlusion region value, hidden?
    // 100 mm gives the threshold 0.4.
    [InlineData(100f, 0.41f, 1f, true)]
    [InlineData(100f, 0.39f, 1f, false)]
    // 20 mm would give 0.08; the threshold never drops below 0.14.
    [InlineData(20f, 0.15f, 1f, true)]
    [InlineData(20f, 0.13f, 1f, false)]
    // Outside the occlusion region nothing hides the shoe, however high the leg.
    [InlineData(20f, 0.9f, 0.09f, false)]
    public void The_leg_hides_the_shoe_only_above_the_shoe_top(float shoeHeight, float legHeight, float region, bool hidden)
    {
        var network = new CannedNetwork { Answer = Layers(l => l[20 * G + 24] = legHeight, region) };
        using var foots = Foots(network);
        foots.RunLeft(Crop, Width, Height, shoeHeight, false);
        Assert.NotNull(foots.points2D_left);
        if (hidden)
        {
            var m = foots.maskLeft;
            // The mask is the frame at the crop's scale: 48 x 540 / 96 by 48 x 960 / 96, the crop at (100, 200).
            Assert.Equal((270, 480), (m.width, m.height));
            Assert.Equal(255, m.mask[(200 + 47 - 20) * m.width + 100 + 24]);
            Assert.Equal(1, m.mask.Count(b => b != 0));
        }
        else
        {
            Assert.Equal((1, 1, 0), (foots.maskLeft.width, foots.maskLeft.height, foots.maskLeft.mask[0]));
        }
    }

    [Theory]
    // A leg touching the crop's top edge in columns 10..12 (and, mirrored back, 35..37 for the right foot).
    [InlineData(true, 10)]
    [InlineData(false, 35)]
    public void A_leg_leaving_the_crop_at_its_top_hides_up_to_the_frame_top_in_those_columns_only(bool isLeft, int firstColumn)
    {
        using var foots = Foots(new CannedNetwork());
        var layer = new float[G * G];
        for (var r = 0; r < 6; r++)
        {
            for (var c = 10; c <= 12; c++)
            {
                layer[r * G + c] = 1f;
            }
        }

        foots.FillMask(layer, Crop, Width, Height, isLeft);
        var m = isLeft ? foots.maskLeft : foots.maskRight;
        const int mx = 100, my = 200;
        for (var row = 0; row < m.height; row++)
        {
            for (var col = 0; col < m.width; col++)
            {
                var inColumns = col >= mx + firstColumn && col <= mx + firstColumn + 2;
                // Crop rows my + 42 .. my + 47 hold the leg; above the crop (from my + 48) it goes on to the top.
                var expected = inColumns && row >= my + G - 6;
                Assert.True(expected == (m.mask[row * m.width + col] == 255), $"row {row} col {col}");
            }
        }
    }

    [Fact]
    public void A_crop_at_the_left_frame_edge_has_nothing_to_fill_on_its_left()
    {
        using var foots = Foots(new CannedNetwork());
        var layer = new float[G * G];
        for (var r = 0; r < G; r++)
        {
            layer[r * G] = 1f;
        }

        var crop = new RectIntOwn(0, 95, 400, 495);
        foots.FillMask(layer, crop, Width, Height, true);
        var m = foots.maskLeft;
        // Only column 0: the crop's own left column, continued down and up through the bottom and top edges;
        // nothing wraps into the end of the row before.
        for (var row = 0; row < m.height; row++)
        {
            Assert.Equal(255, m.mask[row * m.width]);
        }

        Assert.Equal(m.height, m.mask.Count(b => b != 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_crop_wider_than_the_frame_keeps_its_mask_inside_the_frame(bool isLeft)
    {
        using var foots = Foots(new CannedNetwork());
        // A foot box taller than 1.25 frame widths: its crop starts 211 columns left of the frame.
        var crop = Detections.NewAdaptedRect(Width, Height, new RectIntOwn(100, 400, 50, 900), 1.25f);
        Assert.True(crop.xMin < 0);
        var layer = new float[G * G];
        for (var c = 0; c < G; c++)
        {
            layer[c] = 1f;
        }

        foots.FillMask(layer, crop, Width, Height, isLeft);
        var m = isLeft ? foots.maskLeft : foots.maskRight;
        Assert.Equal((G * Width / crop.width, G * Height / crop.height), (m.width, m.height));
        // The leg leaves the crop at its top across the whole frame width: every column is hidden from the crop's
        // top row up to the frame's top, and nothing below it.
        var topRow = (crop.yMin * m.height / Height) + G - 1;
        for (var row = 0; row < m.height; row++)
        {
            for (var col = 0; col < m.width; col++)
            {
                Assert.True(row >= topRow == (m.mask[row * m.width + col] == 255), $"row {row} col {col}");
            }
        }
    }

    [Fact]
    public void A_leg_through_the_crops_corner_fills_the_frame_corner_beyond_it()
    {
        using var foots = Foots(new CannedNetwork());
        var layer = new float[G * G];
        // Only the crop's bottom-right cell (grid row 47, last column).
        layer[(G - 1) * G + G - 1] = 1f;
        foots.FillMask(layer, Crop, Width, Height, true);
        var m = foots.maskLeft;
        const int mx = 100, my = 200;
        var expected = 0;
        for (var row = 0; row < m.height; row++)
        {
            for (var col = 0; col < m.width; col++)
            {
                // The cell itself, the frame below and to the right of it, and the strips below it and right of it.
                var set = row <= my && col >= mx + G - 1;
                expected += set ? 1 : 0;
                Assert.True(set == (m.mask[row * m.width + col] == 255), $"row {row} col {col}");
            }
        }

        Assert.Equal(expected, m.mask.Count(b => b != 0));
    }

    [Fact]
    public void Tracking_starts_from_copies_of_the_run_and_a_reset_forgets_the_foot()
    {
        var network = new CannedNetwork { Answer = Layers(l => l[20 * G + 24] = 0.9f) };
        using var foots = Foots(network);
        var frame = new byte[Width * Height * 4];
        frame[4 * (Width * 3 + 5)] = 77;
        foots.PrepareTracking(frame, Width, Height);
        foots.RunLeft(Crop, Width, Height, 100f, false);
        Assert.False(foots.FoundLeft());

        foots.UpdateLeftTracking();

        Assert.True(foots.FoundLeft());
        Assert.False(foots.FoundRight());
        Assert.Equal(foots.points2D_left, foots.prevPoints2DLeft);
        Assert.NotSame(foots.points2D_left, foots.prevPoints2DLeft);
        Assert.NotSame(foots.prevPoints2DLeft, foots.lastSeenPoints2DLeft);
        Assert.Equal(foots.maskLeft.mask, foots.prevMaskLeft!.mask);
        Assert.NotSame(foots.maskLeft.mask, foots.prevMaskLeft.mask);
        Assert.Equal(77, foots.left.rgbaPrevMat!.At<Vec4b>(3, 5).Item0);

        foots.ResetLeftTracking();
        Assert.False(foots.FoundLeft());
        Assert.Null(foots.featurePoints2DLeft);
        Assert.Null(foots.lastSeenFeaturePoints2DLeft);
        Assert.Null(foots.lastSeenPoints2DLeft);
    }
}
