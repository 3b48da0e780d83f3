using Vastel.Training.Evaluation;
using Vastel.Vision;

namespace Vastel.Training.Tests;

public class AveragePrecisionTests
{
    public static TheoryData<(float, bool)[], int, double> Cases => new()
    {
        // Every truth found before any false detection: perfect.
        { [(0.9f, true), (0.8f, true), (0.3f, false)], 2, 1.0 },
        // A false detection ranked first: precision 1/2 then 2/3, and interpolation lifts the first step to 2/3.
        { [(0.95f, false), (0.9f, true), (0.8f, true)], 2, 2.0 / 3.0 },
        // A false detection between the hits: 1 for the first half of recall, 2/3 for the second.
        { [(0.95f, true), (0.9f, false), (0.8f, true)], 2, 0.5 + 0.5 * (2.0 / 3.0) },
        // Half the truths never found: recall stops at 0.5.
        { [(0.9f, true)], 2, 0.5 },
        // Score order decides, not list order.
        { [(0.2f, false), (0.9f, true)], 1, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Average_precision_is_the_area_under_the_interpolated_curve((float, bool)[] ranked, int truths, double expected)
    {
        Assert.Equal(expected, DetectorEvaluation.AveragePrecision(ranked.ToList(), truths), 9);
    }

    [Fact]
    public void Average_precision_without_truths_is_undefined()
    {
        Assert.True(double.IsNaN(DetectorEvaluation.AveragePrecision([(0.9f, false)], 0)));
    }

    [Theory]
    // Identical boxes.
    [InlineData(0, 9, 0, 9, 0, 9, 0, 9, 1.0)]
    // Sharing one column only: 10 of 190 pixels.
    [InlineData(0, 9, 0, 9, 9, 18, 0, 9, 10.0 / 190.0)]
    // Disjoint.
    [InlineData(0, 9, 0, 9, 10, 19, 0, 9, 0.0)]
    public void Iou_counts_inclusive_pixel_rectangles(int ax0, int ax1, int ay0, int ay1, int bx0, int bx1, int by0, int by1, double expected)
    {
        Assert.Equal(expected, DetectorEvaluation.Iou(new RectIntOwn(ax0, ax1, ay0, ay1), new RectIntOwn(bx0, bx1, by0, by1)), 9);
    }
}
