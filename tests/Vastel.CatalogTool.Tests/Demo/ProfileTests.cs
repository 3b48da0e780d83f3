/*
 * Checks that a Profile passes through its given points and does not overshoot between them.
 */
using Vastel.CatalogTool.Demo.Geometry;

namespace Vastel.CatalogTool.Tests.Demo;

public sealed class ProfileTests
{
    [Theory]
    [InlineData(new[] { 0f, 0.36f, 0.46f, 1f }, new[] { 390f, 370f, 104f, 24f })] // a boot shaft dropping to the instep
    [InlineData(new[] { 0f, 0.5f, 0.6f, 1f }, new[] { 0f, 0f, 80f, 80f })]        // a heel lift: flat, step, flat
    [InlineData(new[] { 0f, 0.2f, 0.8f, 1f }, new[] { 10f, 50f, 50f, 10f })]      // a plateau between two slopes
    public void Between_two_points_the_curve_stays_within_their_values(float[] xs, float[] ys)
    {
        var profile = new Profile(xs, ys);
        for (int i = 0; i + 1 < xs.Length; i++)
        {
            float lo = MathF.Min(ys[i], ys[i + 1]), hi = MathF.Max(ys[i], ys[i + 1]);
            // Takes 51 samples per interval, both ends included. In the first row the first
            // interval runs from 0 to 0.36 in steps of 0.0072, and each value must lie between 370
            // and 390.
            for (int k = 0; k <= 50; k++)
            {
                float x = xs[i] + (xs[i + 1] - xs[i]) * k / 50;
                Assert.InRange(profile[x], lo - 1e-3f, hi + 1e-3f);
            }

            Assert.Equal(ys[i], profile[xs[i]], 1e-3f);
        }
    }
}
