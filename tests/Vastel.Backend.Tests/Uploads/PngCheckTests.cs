using Vastel.Backend.Uploads;
using Vastel.Backend.Tests.Support;

namespace Vastel.Backend.Tests.Uploads;

/// <summary>The PNG reader's verdicts on image data that disagrees with its header.</summary>
public sealed class PngCheckTests
{
    [Theory]
    [InlineData(0, false, true)] // exactly what the header promises
    [InlineData(1, false, false)] // one byte more: a stream that inflates past its size (the start of a bomb)
    [InlineData(-1, false, false)] // one byte short: a cut image
    [InlineData(0, true, false)] // interlaced header over non-interlaced data: the sizes differ
    public void Image_data_must_inflate_to_exactly_the_size_of_its_header(int rawBytesOff, bool interlaced, bool valid)
    {
        var png = TestPng.Make(64, 64, rawBytesOff: rawBytesOff, interlaced: interlaced);
        var reason = PngCheck.Check(png, 64, 64);
        Assert.True(valid == (reason is null), reason ?? "accepted");
    }

    [Fact]
    public void A_valid_png_of_the_wrong_size_names_both_sizes()
    {
        Assert.Equal("PNG is 64 x 32, not 512 x 512.", PngCheck.Check(TestPng.Make(64, 32), 512, 512));
    }
}
