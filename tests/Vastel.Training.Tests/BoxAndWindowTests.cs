using Vastel.Training.Datasets;
using Vastel.Training.Evaluation;
using Vastel.Vision;

namespace Vastel.Training.Tests;

public class BoxAndWindowTests
{
    [Fact]
    public void A_100_by_200_box_grows_into_a_177_column_window_around_its_centre()
    {
        var box = new RectIntOwn(500, 599, 800, 999);
        var r = Detections.NewAdaptedRect(1080, 1920, box, 1.25f);
        // Grown by 5 and 10 px to 495..604 x 790..1009; 176 = round(220 / 1.25) columns from centre 549 - 88.
        Assert.Equal(new RectIntOwn(461, 637, 790, 1009), r);
        Assert.Equal(177, r.width);
    }

    [Fact]
    public void A_wide_box_grows_in_height_to_one_and_a_quarter_times_its_width()
    {
        var r = Detections.NewAdaptedRect(1080, 1920, new RectIntOwn(100, 299, 500, 549), 1.25f);
        Assert.Equal(new RectIntOwn(90, 309, 387, 662), r);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_foot_too_close_for_its_crop_to_fit_the_frame_is_skipped_not_read_from_outside_it(bool isLeft)
    {
        // 901 rows tall in a 540-wide frame: the crop, grown to 1.25 times as tall as wide, starts 218 columns left of it.
        var box = new RectIntOwn(100, 400, 0, 900);
        Assert.Equal(-218, FootPoseEvaluator.CropOf(box, 540, 960).xMin);
        using var evaluator = new FootPoseEvaluator(CommittedNetworks.Model("footpose"));
        Assert.Null(evaluator.Evaluate(new byte[540 * 960 * 4], 540, 960, 60f, new FootCrop(box, isLeft, null, null)));
    }

    [Fact]
    public void Detector_fractions_flip_into_bottom_up_rows_and_clamp_to_the_frame()
    {
        var detections = new DetectionsFoots { locations = [0.2f, 0.1f, 0.5f, 0.5f, -0.1f, -0.2f, 1.3f, 1.1f] };
        Assert.Equal(new RectIntOwn(108, 540, 960, 1536), detections.GetRect(0, 1080, 1920));
        Assert.Equal(new RectIntOwn(0, 1079, 0, 1919), detections.GetRect(1, 1080, 1920));
    }

    [Theory]
    // A corner well inside: the window is centred on it.
    [InlineData(500.4, 700.6, 452, 653)]
    // Within 48 px of the right edge: the last 96 columns.
    [InlineData(1060, 700, 984, 652)]
    // Near the bottom-left corner: clamped at 0.
    [InlineData(10, 20, 0, 0)]
    public void Refinement_window_stays_inside_the_frame(double x, double y, int expectedX0, int expectedY0)
    {
        var w = CornerNetwork.Window(x, y, 1080, 1920);
        Assert.Equal((expectedX0, expectedY0, 96, 96), (w.xMin, w.yMin, w.width, w.height));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(539.5, 959.25)]
    [InlineData(123.4, 456.7)]
    public void Sheet_labels_decode_back_to_the_frame_point_they_came_from(double px, double py)
    {
        var rect = new RectIntOwn(0, 539, 0, 959);
        var (x, y) = SheetNetwork.ToMap(px, py, rect, 80, 144);
        // The keypoint reading: px = x * rect width / W + xMin, py = (H - y) * rect height / H + yMin.
        Assert.Equal(px, x * rect.width / 80 + rect.xMin, 6);
        Assert.Equal(py, (144 - y) * rect.height / 144 + rect.yMin, 6);
    }

    [Fact]
    public void Sheet_point_flags_tell_seen_hidden_and_off_the_map_apart()
    {
        var rect = new RectIntOwn(0, 319, 0, 575);
        (double x, double y)?[] points = [(10, 10), (300, 10), (300, 560), (-5, 560), (160, 5), (160, 570), (5, 288), null];
        var truth = new SimWorld.Scene.SimTruth
        {
            Camera = new SimWorld.Scene.Pose(System.Numerics.Quaternion.Identity, System.Numerics.Vector3.Zero),
            FeetInCamera = [],
            SheetPoints = points,
            // Point 1 is in the frame but hidden by the foot; point 3 is off the map whatever the renderer says; point 7
            // is not projected at all.
            SheetPointVisible = [true, false, true, true, true, true, true, false],
        };

        var label = SheetNetwork.Label(truth, rect, 80, 144);
        Assert.Equal([1f, 0.5f, 1f, 0f, 1f, 1f, 1f, 0f], Enumerable.Range(0, 8).Select(i => label[3 * i + 2]));
        var (x2, y2) = SheetNetwork.ToMap(300, 560, rect, 80, 144);
        Assert.Equal(x2, label[6], 4);
        Assert.Equal(y2, label[7], 4);
    }
}
