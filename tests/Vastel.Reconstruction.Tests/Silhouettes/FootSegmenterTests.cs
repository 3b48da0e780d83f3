using OpenCvSharp;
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
        var near = NearSheet(fixture, view);

        var silhouette = FootSegmenter.Segment(photo, SheetDetector.Detect(photo)!);

        // Compared where the carving reads the silhouette: on the sheet and just beyond its edge. The leg farther
        // out is left out on purpose.
        Assert.NotNull(silhouette);
        var both = Enumerable.Range(0, truth.Length).Count(i => near[i] && silhouette[i] == 1 && truth[i] == 1);
        var either = Enumerable.Range(0, truth.Length).Count(i => near[i] && (silhouette[i] == 1 || truth[i] == 1));
        var outline = Enumerable.Range(0, truth.Length).Count(i => near[i] && truth[i] == 1) * 0.02;
        Assert.True(either - both < outline, $"{either - both} pixels differ, more than 2 % of the foot");
    }

    private static bool[] NearSheet(SyntheticScene fixture, int view)
    {
        using var region = new Mat(512, 512, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(region, fixture.Corners(view).Select(c => new Point((int)Math.Round(c.Col), (int)Math.Round(c.Row))).ToArray(), Scalar.All(255));
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(101, 101));
        Cv2.Dilate(region, region, kernel);
        var near = new bool[512 * 512];
        for (var r = 0; r < 512; r++)
        {
            for (var c = 0; c < 512; c++)
            {
                near[(r * 512) + c] = region.At<byte>(r, c) != 0;
            }
        }

        return near;
    }

    [Fact]
    public void An_empty_sheet_has_no_foot()
    {
        var fixture = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4) { WithoutFoot = true };
        using var photo = fixture.Render(fixture.Cameras[1]);

        Assert.Null(FootSegmenter.Segment(photo, SheetDetector.Detect(photo)!));
    }
}
