using OpenCvSharp;
using Vastel.Reconstruction.Sheet;
using Vastel.Reconstruction.Tests.Fixtures;

namespace Vastel.Reconstruction.Tests.Sheet;

public sealed class SheetDetectorTests
{
    public static TheoryData<string, PaperSize, int, double, double> Scenes => new()
    {
        { "leaning sideways, the leg over a corner", PaperSize.A4, 0, 260, 0 },
        { "leaning towards the toes", PaperSize.A4, 1, 260, 0 },
        { "the other side, Letter", PaperSize.Letter, 2, 250, 0 },
        { "a foot longer than the sheet, toes over its end", PaperSize.Letter, 1, 300, 12 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_sheets_corners_are_found_to_a_pixel(string scene, PaperSize paper, int view, double length, double offsetZ)
    {
        var fixture = new SyntheticScene(new AnalyticFoot(length, length * 0.385, 45), paper, offsetZ: offsetZ);
        using var photo = fixture.Render(fixture.Cameras[view]);

        var found = SheetDetector.Detect(photo);

        Assert.NotNull(found);
        var truth = fixture.Corners(view);
        foreach (var corner in truth)
        {
            var nearest = found.Corners.Min(c => Math.Sqrt(((c.Col - corner.Col) * (c.Col - corner.Col)) + ((c.Row - corner.Row) * (c.Row - corner.Row))));
            Assert.True(nearest < 1.0, $"{scene}: corner ({corner.Col:F1}, {corner.Row:F1}) is {nearest:F2} px from the nearest found one");
        }
    }

    [Fact]
    public void The_found_paper_excludes_the_foot_and_the_floor()
    {
        var fixture = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4);
        using var photo = fixture.Render(fixture.Cameras[1]);
        var foot = fixture.FootMask(fixture.Cameras[1]);

        var found = SheetDetector.Detect(photo)!;

        var footAsPaper = foot.Select((f, i) => f == 1 && found.PaperPixels[i]).Count(x => x);
        Assert.True(footAsPaper < 50, $"{footAsPaper} foot pixels taken for paper");
        Assert.False(found.PaperPixels[(5 * 512) + 5], "the floor in the photo's corner was taken for paper");
    }

    [Fact]
    public void A_photo_without_a_sheet_has_none()
    {
        var fixture = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4) { WithoutSheet = true };
        using var photo = fixture.Render(fixture.Cameras[1]);

        Assert.Null(SheetDetector.Detect(photo));
    }

    [Fact]
    public void A_transparent_padding_is_not_paper()
    {
        // The phone pads a crop that leaves the photo with transparent black; white but transparent must not count.
        using var photo = new Mat(512, 512, MatType.CV_8UC4, new Scalar(255, 255, 255, 0));

        Assert.Null(SheetDetector.Detect(photo));
    }
}
