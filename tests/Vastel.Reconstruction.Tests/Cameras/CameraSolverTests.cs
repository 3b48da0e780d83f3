using Vastel.Reconstruction.Cameras;
using Vastel.Reconstruction.Tests.Fixtures;

namespace Vastel.Reconstruction.Tests.Cameras;

public sealed class CameraSolverTests
{
    public static TheoryData<PaperSize, int, double> Views => new()
    {
        { PaperSize.A4, 0, 420 }, // leaning sideways: the sheet's long sides stay parallel in the picture
        { PaperSize.A4, 1, 420 }, // leaning towards the toes: the long sides converge
        { PaperSize.Letter, 2, 520 }, // the other side, from farther, on Letter
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Exact_corners_give_back_the_camera(PaperSize paper, int view, double distance)
    {
        var truth = new SyntheticScene(new AnalyticFoot(260, 100, 45), paper, distance: distance).Cameras[view];
        var corners = Project(truth, paper);

        var solved = CameraSolver.Solve(truth.R, corners, paper, out var rms);

        Assert.NotNull(solved);
        Assert.True(rms < 1e-3, $"rms {rms}");
        Assert.Equal(truth.F, solved.F, 1e-3 * truth.F);
        Assert.Equal(truth.Cx, solved.Cx, 0.05);
        Assert.Equal(truth.Cy, solved.Cy, 0.05);
        Assert.Equal(truth.Tz, solved.Tz, 1e-3 * truth.Tz);
        Assert.Equal(truth.Tx, solved.Tx, 0.05);
        Assert.Equal(truth.Ty, solved.Ty, 0.05);
    }

    [Theory]
    [InlineData(1, false)] // the detector may start its walk at any corner
    [InlineData(3, false)]
    [InlineData(2, true)] // and walk either way round
    public void The_corner_order_the_detector_happens_to_give_does_not_matter(int shift, bool reverse)
    {
        var truth = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4).Cameras[1];
        var corners = Project(truth, PaperSize.A4);
        var reordered = Enumerable.Range(0, 4).Select(i => corners[reverse ? (shift - i + 8) % 4 : (shift + i) % 4]).ToArray();

        var solved = CameraSolver.Solve(truth.R, reordered, PaperSize.A4, out _);

        Assert.NotNull(solved);
        Assert.Equal(truth.F, solved.F, 1e-3 * truth.F);
        Assert.Equal(truth.Tz, solved.Tz, 1e-3 * truth.Tz);
    }

    [Fact]
    public void Corners_that_do_not_fit_the_rotation_give_no_camera()
    {
        // The rotation of the photo leaning left with the corners of the photo leaning right: a swapped upload.
        var scene = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4);
        var corners = Project(scene.Cameras[2], PaperSize.A4);

        Assert.Null(CameraSolver.Solve(scene.Cameras[0].R, corners, PaperSize.A4, out _));
    }

    [Fact]
    public void A_corner_far_off_the_sheet_gives_no_camera()
    {
        var truth = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4).Cameras[1];
        var corners = Project(truth, PaperSize.A4);
        corners[2] = (corners[2].Col + 40, corners[2].Row - 25);

        Assert.Null(CameraSolver.Solve(truth.R, corners, PaperSize.A4, out var rms));
        Assert.True(rms > CameraSolver.MaxRmsError || double.IsInfinity(rms));
    }

    [Fact]
    public void Of_several_candidate_corner_sets_the_first_that_fits_wins()
    {
        var truth = new SyntheticScene(new AnalyticFoot(260, 100, 45), PaperSize.A4).Cameras[0];
        var good = Project(truth, PaperSize.A4);
        var bad = good.Select(c => (c.Col * 0.5, c.Row)).ToArray();

        var solved = CameraSolver.SolveBest(truth.R, [bad, good], PaperSize.A4, out _);

        Assert.NotNull(solved);
        Assert.Equal(truth.F, solved.F, 1e-3 * truth.F);
    }

    private static (double Col, double Row)[] Project(PinholeCamera camera, PaperSize paper) =>
        [.. CameraSolver.SheetCornersInOrder(paper).Select(p =>
        {
            Assert.True(camera.Project(p.X, p.Y, p.Z, out var col, out var row));
            return (col, row);
        })];
}
