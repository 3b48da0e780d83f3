using Vastel.Engine.UI;

namespace Vastel.Engine.Tests.UI;

public sealed class ShadowPatchTests
{
    [Theory]
    // (distance outside the edge in sigmas, coverage): half on the edge, full well inside, none well outside.
    [InlineData(0f, 0.5f)]
    [InlineData(-3f, 0.99865f)]
    [InlineData(3f, 0.00135f)]
    [InlineData(1f, 0.158655f)]
    [InlineData(-1f, 0.841345f)]
    public void Coverage_is_the_gaussian_tail_beyond_the_edge(float sigmas, float expected) =>
        Assert.Equal(expected, ShadowPatches.Patch.Coverage(sigmas * 2.5f, 2.5f), 1e-5f);

    [Fact]
    public void Distances_are_negative_inside_zero_on_the_rounded_outline_and_far_at_the_corner()
    {
        const int radius = 6;
        const int pad = 6;
        const int size = 2 * (radius + pad) + 1;
        Assert.Equal(-(size / 2f - pad), ShadowPatches.Patch.Distance(size / 2f, size / 2f, size, pad, radius), 3);
        Assert.Equal(0f, ShadowPatches.Patch.Distance(pad, size / 2f, size, pad, radius), 3);
        // The rounded corner: a point on the diagonal at the corner circle's radius is on the outline.
        var c = pad + radius - radius / MathF.Sqrt(2f);
        Assert.Equal(0f, ShadowPatches.Patch.Distance(c, c, size, pad, radius), 3);
        Assert.True(ShadowPatches.Patch.Distance(0.5f, 0.5f, size, pad, radius) > 3f * 2f, "the patch's corner texel lies beyond three sigmas");
    }
}
