using Vastel.Engine;

namespace Vastel.App.Tests.models.viewer;

public sealed class ViewerFramingTests
{
    private static readonly Vector2 Half = new(235f, 175f);

    [Theory]
    // The default portrait window: width is the limit.
    [InlineData(540f / 960f, 180f / 1920f, 1f - 700f / 1920f)]
    // A tall phone-like window: narrower still, and a taller band.
    [InlineData(540f / 1170f, 180f / 2340f, 1f - 700f / 2340f)]
    // A wide window's column: height is the limit.
    [InlineData(1f, 180f / 1920f, 1f - 700f / 1920f)]
    public void The_pair_fits_the_free_band_and_sits_in_its_middle(float aspect, float top, float bottom)
    {
        const float fov = 30f;
        var (distance, height) = ViewerFraming.Frame(fov, aspect, top, bottom, Half, 50f);

        var t = MathF.Tan(fov * Mathf.Deg2Rad / 2f);
        Assert.True(Half.x <= distance * t * aspect + 0.01f, "the pair is wider than the view");
        Assert.True(Half.y <= distance * t * (bottom - top) + 0.01f, "the pair is taller than the band");

        // The pair's centre, seen from the camera looking straight ahead, lands in the middle of the band.
        var fromTop = 0.5f - (50f - height) / (distance * t) / 2f;
        Assert.Equal((top + bottom) / 2f, fromTop, 4);
    }
}
