using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;
using Vastel.Training.Datasets;

namespace Vastel.Training.Tests;

/// <summary>
/// The shifted figures say how the networks do on looks training never showed: the two pools must not share a
/// paper or a sock pattern, and the shifted pool must hold every pattern it claims.
/// </summary>
public class AppearancePoolTests
{
    [Fact]
    public void Paper_and_sock_patterns_never_cross_from_one_pool_to_the_other()
    {
        var train = Enumerable.Range(0, 200).Select(i => AppearanceSampler.Sample(new Random(i), DomainSet.Train)).ToList();
        var shifted = Enumerable.Range(0, 200).Select(i => AppearanceSampler.Sample(new Random(i), DomainSet.Shifted)).ToList();

        Assert.All(train, look => Assert.Equal(PaperKind.Plain, look.Paper));
        Assert.All(shifted, look => Assert.Equal(PaperKind.Recycled, look.Paper));
        var trainSocks = train.Select(look => look.Foot).Where(foot => foot.Socked).ToList();
        var shiftedSocks = shifted.Select(look => look.Foot).Where(foot => foot.Socked).ToList();
        Assert.Equal([SockPattern.Ribbed, SockPattern.Striped, SockPattern.Dotted], trainSocks.Select(f => f.SockPattern).Distinct().Order());
        Assert.Equal([SockPattern.Argyle, SockPattern.Checked], shiftedSocks.Select(f => f.SockPattern).Distinct().Order());
        Assert.All(train.Concat(shifted).Select(look => look.Foot).Where(foot => !foot.Socked), foot => Assert.Equal(SockPattern.Ribbed, foot.SockPattern));

        var patterned = trainSocks.Concat(shiftedSocks).Where(foot => foot.SockPattern != SockPattern.Ribbed).ToList();
        Assert.All(patterned, foot => Assert.True(Math.Abs(Luma(foot.SockAccent) - Luma(foot.SockColour)) > 0.2f, "a pattern must show against its sock"));
    }

    private static float Luma(System.Numerics.Vector3 c) => (c.X + c.Y + c.Z) / 3f;
}
