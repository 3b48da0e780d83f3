using Vastel.Training.Evaluation;

namespace Vastel.Training.Tests;

public class FiguresTests
{
    [Theory]
    [InlineData(new[] { 20.0, 0.7 }, 90, 20.0)] // two refined corners: the worse one, never the better
    [InlineData(new[] { 3.0, 1.0, 2.0, 10.0, 9.0, 8.0, 7.0, 6.0, 5.0, 4.0 }, 90, 9.0)]
    [InlineData(new[] { 3.0, 1.0, 2.0, 10.0, 9.0, 8.0, 7.0, 6.0, 5.0, 4.0 }, 50, 5.0)]
    [InlineData(new[] { 4.0 }, 90, 4.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0 }, 100, 3.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0 }, 0, 1.0)]
    public void Percentile_is_the_nearest_rank(double[] values, double percent, double expected) =>
        Assert.Equal(expected, Figures.Percentile(values, percent));

    [Fact]
    public void Percentile_of_nothing_is_undefined() => Assert.True(double.IsNaN(Figures.Percentile([], 90)));
}
