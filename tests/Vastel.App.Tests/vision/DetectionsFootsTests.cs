using Vastel.Vision;

namespace Vastel.App.Tests.Vision;

/// <summary>The foot detector's decoding, from hand-made detections in a 1080 x 1920 frame.</summary>
public sealed class DetectionsFootsTests
{
    private const int Width = 1080;
    private const int Height = 1920;

    /// <summary>A detection as the network reports it: a frame box (rows from the bottom) turned into top-down fractions.</summary>
    private static (float score, int cls, RectIntOwn box) D(float score, int cls, int xMin, int xMax, int yMin, int yMax) => (score, cls, new RectIntOwn(xMin, xMax, yMin, yMax));

    private static DetectionsFoots Detector(params (float score, int cls, RectIntOwn box)[] detections)
    {
        var d = new DetectionsFoots();
        d.InitBuffers();
        Load(d, detections);
        return d;
    }

    private static void Load(DetectionsFoots d, params (float score, int cls, RectIntOwn box)[] detections)
    {
        d.num = detections.Length;
        for (var i = 0; i < detections.Length; i++)
        {
            var (score, cls, b) = detections[i];
            d.scores[i] = score;
            d.classes[i] = cls;
            d.locations[4 * i] = 1f - (float)b.yMax / Height;
            d.locations[4 * i + 1] = (float)b.xMin / Width;
            d.locations[4 * i + 2] = 1f - (float)b.yMin / Height;
            d.locations[4 * i + 3] = (float)b.xMax / Width;
        }
    }

    [Fact]
    public void Fractions_flip_into_bottom_up_rows_and_clamp_to_the_frame()
    {
        var d = new DetectionsFoots { locations = [0.2f, 0.1f, 0.5f, 0.5f, -0.1f, -0.2f, 1.3f, 1.1f] };
        Assert.Equal(new RectIntOwn(108, 540, 960, 1536), d.GetRect(0, Width, Height));
        Assert.Equal(new RectIntOwn(0, 1079, 0, 1919), d.GetRect(1, Width, Height));
    }

    [Fact]
    public void Of_two_left_boxes_the_first_is_taken_and_the_second_skipped()
    {
        var d = Detector(D(0.9f, 0, 100, 300, 100, 400), D(0.7f, 0, 600, 800, 100, 400));
        d.GetMaxScoreRects(Width, Height, DetectionsFoots.MIN_SCORE);
        Assert.Equal(new RectIntOwn(100, 300, 100, 400), d.left_original);
        Assert.Null(d.right_original);
    }

    [Theory]
    // A score of exactly the minimum passes; just below it does not.
    [InlineData(0.5f, true)]
    [InlineData(0.4999f, false)]
    public void The_minimum_score_itself_passes(float score, bool taken)
    {
        var d = Detector(D(score, 1, 100, 300, 100, 400));
        d.GetMaxScoreRects(Width, Height, 0.5f);
        Assert.Equal(taken, d.right_original.HasValue);
    }

    [Fact]
    public void A_left_box_over_the_previous_right_box_is_taken_as_the_right_foot()
    {
        var d = Detector(D(0.9f, 1, 500, 700, 200, 600));
        d.GetMaxScoreRects(Width, Height, 0.5f);
        Assert.NotNull(d.right_original);

        // Next run: the network calls the same foot left; it covers more than half of the previous right box.
        Load(d, D(0.8f, 0, 520, 720, 220, 620));
        d.GetMaxScoreRects(Width, Height, 0.5f);
        Assert.Null(d.left_original);
        Assert.Equal(new RectIntOwn(520, 720, 220, 620), d.right_original);
        Assert.Equal(1f, d.classes[0]);
    }

    [Fact]
    public void A_right_box_over_the_previous_left_box_is_taken_as_the_left_foot()
    {
        var d = Detector(D(0.9f, 0, 100, 300, 200, 600));
        d.GetMaxScoreRects(Width, Height, 0.5f);
        Load(d, D(0.8f, 1, 110, 310, 210, 610), D(0.7f, 1, 700, 900, 200, 600));
        d.GetMaxScoreRects(Width, Height, 0.5f);
        Assert.Equal(new RectIntOwn(110, 310, 210, 610), d.left_original);
        Assert.Equal(new RectIntOwn(700, 900, 200, 600), d.right_original);
    }

    [Fact]
    public void A_right_box_over_80_percent_of_the_chosen_left_box_is_a_duplicate()
    {
        var d = Detector(D(0.9f, 0, 100, 300, 200, 600), D(0.8f, 1, 105, 305, 205, 605));
        d.GetMaxScoreRects(Width, Height, 0.5f);
        Assert.NotNull(d.left_original);
        Assert.Null(d.right_original);

        // Half overlapping is a different foot.
        Load(d, D(0.9f, 0, 100, 300, 200, 600), D(0.8f, 1, 200, 400, 200, 600));
        d.left_original = d.right_original = null;
        d.GetMaxScoreRects(Width, Height, 0.5f);
        Assert.NotNull(d.right_original);
    }

    [Theory]
    // Sharing one pixel row (yMax of one = yMin of the other): no intersection.
    [InlineData(0, 100, 0, 100, 0, 100, 100, 200, 0.0f, false)]
    // Sharing one column likewise.
    [InlineData(0, 100, 0, 100, 100, 200, 0, 100, 0.0f, false)]
    // A small box inside a big one: by the small box's area it is covered.
    [InlineData(0, 999, 0, 999, 10, 19, 10, 19, 0.8f, true)]
    // Overlap (51 x 101) / (101 x 101) = 0.505 of each: above 0.5, below 0.8.
    [InlineData(0, 100, 0, 100, 50, 150, 0, 100, 0.5f, true)]
    [InlineData(0, 100, 0, 100, 50, 150, 0, 100, 0.8f, false)]
    public void Intersect_compares_the_overlap_with_either_box(int ax0, int ax1, int ay0, int ay1, int bx0, int bx1, int by0, int by1, float share, bool expected)
    {
        var a = new RectIntOwn(ax0, ax1, ay0, ay1);
        var b = new RectIntOwn(bx0, bx1, by0, by1);
        Assert.Equal(expected, DetectionsFoots.Intersect(a, b, share));
        Assert.Equal(expected, DetectionsFoots.Intersect(b, a, share));
        Assert.False(DetectionsFoots.Intersect(a, null, share));
    }

    [Theory]
    // The 100 x 200 box: grown by 5 and 10 px to 110 x 220; 110 x 1.25 < 220, so 176 = round(220 / 1.25) columns
    // from centre 549 - 88, 177 wide.
    [InlineData(500, 599, 800, 999, 461, 637, 790, 1009)]
    // A wide box grows in height around its centre row: round(220 x 1.25) = 275.
    [InlineData(100, 299, 500, 549, 90, 309, 387, 662)]
    // At the frame's bottom-left: the growth clamps at 0; 210 x 1.25 = 262.5 rounds to the even 262.
    [InlineData(0, 199, 0, 99, 0, 209, 0, 262)]
    public void A_box_widens_into_a_crop_one_and_a_quarter_times_as_tall_as_wide(int x0, int x1, int y0, int y1, int ex0, int ex1, int ey0, int ey1)
    {
        Assert.Equal(new RectIntOwn(ex0, ex1, ey0, ey1), Detections.NewAdaptedRect(Width, Height, new RectIntOwn(x0, x1, y0, y1), 1.25f));
    }

    [Fact]
    public void Only_a_chosen_foot_gets_a_crop_window()
    {
        var d = Detector(D(0.9f, 0, 500, 599, 800, 999));
        d.right_adapted = new RectIntOwn(1, 2, 3, 4);
        d.GetMaxScoreRects(Width, Height, 0.5f);
        d.AdaptRects(Width, Height);
        Assert.Equal(new RectIntOwn(461, 637, 790, 1009), d.left_adapted);
        Assert.Null(d.right_adapted);
    }
}
