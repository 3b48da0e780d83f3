using Vastel.Reconstruction.Sheet;
using Vastel.Reconstruction.Silhouettes;
using Vastel.Reconstruction.Tests.Fixtures;

namespace Vastel.Reconstruction.Tests.Silhouettes;

public sealed class FootSegmenterTests
{
    [Theory]
    [InlineData(0, PaperSize.A4, 260)] // the leg crosses the sheet's side onto the floor
    [InlineData(1, PaperSize.A4, 260)]
    [InlineData(1, PaperSize.Letter, 300)] // the toes over the sheet's end stand on the floor
    public void The_silhouette_matches_the_foot_and_leg_to_the_outline(int view, PaperSize paper, double length)
    {
        var fixture = new SyntheticScene(new AnalyticFoot(length, length * 0.385, 45), paper, offsetZ: length > 280 ? 12 : 0);
        using var photo = fixture.Render(fixture.Cameras[view]);
        var truth = fixture.FootMask(fixture.Cameras[view]);

        var silhouette = FootSegmenter.Segment(photo, SheetDetector.Detect(photo)!);

        Assert.NotNull(silhouette);
        var both = silhouette.Zip(truth).Count(p => p.First == 1 && p.Second == 1);
        var either = silhouette.Zip(truth).Count(p => p.First == 1 || p.Second == 1);
        var outline = truth.Sum(b => b) * 0.02;
        Assert.True(either - both < outline, $"{either - both} pixels differ, more than 2 % of the foot");
    }

    [Fact]
    public void An_empty_sheet_has_no_foot()
    {
        var fixture = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4) { WithoutFoot = true };
        using var photo = fixture.Render(fixture.Cameras[1]);

        Assert.Null(FootSegmenter.Segment(photo, SheetDetector.Detect(photo)!));
    }
}
