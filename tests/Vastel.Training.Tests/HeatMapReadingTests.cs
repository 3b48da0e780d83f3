using OpenCvSharp;
using Vastel.Vision;

namespace Vastel.Training.Tests;

public class HeatMapReadingTests
{
    [Fact]
    public void Peak_takes_the_first_of_equal_maxima_and_reports_none_for_a_map_without_positive_values()
    {
        Assert.Equal(2, PhotoPose.Peak([0f, 0.2f, 0.5f, 0.5f, 0.1f], out var value));
        Assert.Equal(0.5f, value);
        PhotoPose.Peak([0f, -0.3f, 0f], out value);
        Assert.Equal(0f, value);
    }

    [Theory]
    // Peak in the middle, right neighbour higher: m = 1 - min(l, r) = 0.8, shift (r - l) / m / 2 = 0.125.
    [InlineData(1, 1, 0.2f, 0.4f, 1.125f)]
    // Left neighbour higher: the shift goes left.
    [InlineData(1, 1, 0.6f, 0.2f, 0.75f)]
    // Peak on the border column: no shift, whatever the neighbours say.
    [InlineData(0, 1, 0.2f, 0.4f, 0f)]
    // Neighbours within 0.01 of the peak: no shift (m <= 0.01 would divide by almost nothing).
    [InlineData(1, 1, 0.995f, 0.999f, 1f)]
    public void Refine_shifts_a_peak_towards_its_higher_neighbour_only_where_the_reading_allows(int column, int row, float left, float right, float expectedX)
    {
        const int w = 3, h = 3;
        var map = new float[w * h];
        var index = row * w + column;
        map[index] = 1f;
        if (column > 0)
        {
            map[index - 1] = left;
        }

        if (column < w - 1)
        {
            map[index + 1] = right;
        }

        var (x, y) = PhotoPose.RefinePeak(map, w, h, index);
        Assert.Equal(expectedX, x, 4);
        Assert.Equal(row, y, 4);
    }

    [Fact]
    public void Blur_spreads_a_single_peak_and_keeps_its_position()
    {
        var map = new float[20 * 20];
        map[10 * 20 + 7] = 1f;
        using (var image = new Mat(20, 20, MatType.CV_32FC1))
        {
            PhotoPose.Blur(image, map);
        }

        var index = PhotoPose.Peak(map, out var value);
        Assert.Equal(10 * 20 + 7, index);
        // An 11 x 11 kernel of sigma 3 keeps about 1 / (2 pi 9) of a unit spike at its centre.
        Assert.InRange(value, 0.017f, 0.022f);
    }
}
