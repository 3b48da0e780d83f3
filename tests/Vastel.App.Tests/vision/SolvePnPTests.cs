using OpenCvSharp;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.Vision;
using Quaternion = Vastel.Engine.Quaternion;
using Vector3 = Vastel.Engine.Vector3;
using N = System.Numerics;

namespace Vastel.App.Tests.Vision;

/// <summary>Poses solved from SimWorld frames whose true poses are known.</summary>
public sealed class SolvePnPTests
{
    private static readonly Vector3 Offset = new(1f, -1f, 1f);

    public static TheoryData<PaperFormat, float, float, float, float, float> SheetViews => new()
    {
        // format, sheet yaw, eye x, eye y, eye z, field of view
        { PaperFormat.A4, 0f, 0f, 500f, -1f, 60f },
        { PaperFormat.A4, 20f, 150f, 420f, -300f, 65f },
        { PaperFormat.A4, -35f, -250f, 380f, -200f, 70f },
        // Letter proportions: solving them as A4 would put the sheet at the wrong distance.
        { PaperFormat.Letter, 10f, 60f, 450f, -260f, 60f },
        { PaperFormat.Letter, 90f, 0f, 600f, -150f, 55f },
    };

    [Theory]
    [MemberData(nameof(SheetViews))]
    public void The_sheet_pose_comes_from_its_eight_true_image_points(PaperFormat format, float yaw, float x, float y, float z, float fov)
    {
        var scene = new SimScene { Sheet = new SheetPlacement(format, new N.Vector3(15f, 0f, 25f), yaw) };
        var camera = new SimCamera(1080, 1920, fov);
        camera.LookAt(new N.Vector3(x, y, z), new N.Vector3(15f, 0f, 25f), N.Vector3.UnitZ);
        var truth = scene.Render(camera).Truth;
        Assert.True(truth.SheetFullyInView(1080, 1920));

        using var solver = new SolvePnP();
        solver.Init(1080, 1920, fov);
        var points = Enumerable.Range(0, 8).Select(i => new Point2d(truth.SheetPoints![i]!.Value.x, truth.SheetPoints[i]!.Value.y)).ToArray();
        var rotation = Quaternion.Identity;
        var translation = Vector3.Zero;
        var type = format == PaperFormat.Letter ? SolvePnP.Type.Letter : SolvePnP.Type.A4;

        Assert.True(solver.Solve(ref rotation, ref translation, points, Enumerable.Repeat(1f, 8).ToArray(), 0.5f, type, [0, 1, 2, 3, 4, 5, 6, 7]));

        var sheet = truth.SheetInCamera!.Value;
        var trueRotation = new Quaternion(sheet.Rotation.X, sheet.Rotation.Y, sheet.Rotation.Z, sheet.Rotation.W);
        var trueTranslation = new Vector3(sheet.Position.X, sheet.Position.Y, sheet.Position.Z);
        Assert.InRange(Quaternion.Angle(trueRotation, rotation), 0f, 0.5f);
        Assert.InRange(Vector3.Distance(trueTranslation + Offset, translation), 0f, 2f);
        // The solver itself is far tighter than the allowance; the offset is the only systematic difference.
        Assert.InRange(Vector3.Distance(trueTranslation + Offset, translation), 0f, 0.05f);
    }

    [Theory]
    [InlineData(0f, 0f, 520f, -40f)]
    [InlineData(25f, 160f, 420f, -300f)]
    [InlineData(-40f, -220f, 400f, -220f)]
    public void The_sheet_pose_comes_from_the_corners_of_the_rendered_sheet(float yaw, float x, float y, float z)
    {
        // The corners found in the picture itself, not the analytic ones: rendering and solver share one camera model.
        var scene = new SimScene { Sheet = new SheetPlacement(PaperFormat.A4, N.Vector3.Zero, yaw) };
        var camera = new SimCamera(1080, 1920, 60f);
        camera.LookAt(new N.Vector3(x, y, z), N.Vector3.Zero, N.Vector3.UnitZ);
        var frame = scene.Render(camera);
        var found = RenderedCorners(frame.Image);
        var truth = frame.Truth;
        var ids = found.Select(c => Enumerable.Range(0, 4).MinBy(i => Math.Pow(truth.SheetPoints![i]!.Value.x - c.X, 2) + Math.Pow(truth.SheetPoints[i]!.Value.y - c.Y, 2))).ToList();

        using var solver = new SolvePnP();
        solver.Init(1080, 1920, 60f);
        var rotation = Quaternion.Identity;
        var translation = Vector3.Zero;
        Assert.True(solver.Solve(ref rotation, ref translation, found, [1f, 1f, 1f, 1f], 0.5f, SolvePnP.Type.A4, ids));

        var sheet = truth.SheetInCamera!.Value;
        Assert.InRange(Quaternion.Angle(new Quaternion(sheet.Rotation.X, sheet.Rotation.Y, sheet.Rotation.Z, sheet.Rotation.W), rotation), 0f, 0.5f);
        Assert.InRange(Vector3.Distance(new Vector3(sheet.Position.X, sheet.Position.Y, sheet.Position.Z) + Offset, translation), 0f, 2f);
    }

    // The sheet's outline in the mask, its four sides fitted as lines and intersected for sub-pixel corners.
    private static Point2d[] RenderedCorners(RenderTarget image)
    {
        using var mask = new Mat(image.Height, image.Width, MatType.CV_8UC1);
        mask.SetArray(image.Mask.Select(m => m == MaskIds.Sheet ? (byte)255 : (byte)0).ToArray());
        Cv2.FindContours(mask, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxNone);
        var outline = contours.MaxBy(c => c.Length)!;
        var corners = Cv2.ApproxPolyDP(outline, 0.02 * Cv2.ArcLength(outline, true), true);
        Assert.Equal(4, corners.Length);
        var cornerAt = corners.Select(c => Array.IndexOf(outline, c)).ToArray();
        var lines = new Line2D[4];
        for (var k = 0; k < 4; k++)
        {
            int from = cornerAt[k], to = cornerAt[(k + 1) % 4];
            var side = new List<Point>();
            for (var i = from; i != to; i = (i + 1) % outline.Length)
            {
                side.Add(outline[i]);
            }

            // Leave out the pixels near the corners, where the outline bends.
            var trim = side.Count / 10;
            lines[k] = Cv2.FitLine(side.Skip(trim).Take(side.Count - 2 * trim), DistanceTypes.L2, 0, 0.01, 0.01);
        }

        return Enumerable.Range(0, 4).Select(k => Intersect(lines[(k + 3) % 4], lines[k])).ToArray();
    }

    private static Point2d Intersect(Line2D a, Line2D b)
    {
        var det = a.Vx * b.Vy - a.Vy * b.Vx;
        var t = ((b.X1 - a.X1) * b.Vy - (b.Y1 - a.Y1) * b.Vx) / det;
        return new Point2d(a.X1 + t * a.Vx, a.Y1 + t * a.Vy);
    }

    [Fact]
    public void A_foot_pose_comes_from_its_projected_mesh_points_with_RANSAC()
    {
        var scene = SimScene.Measurement(new FootShape());
        scene.Feet[0] = scene.Feet[0] with { Pose = new Pose(SimMath.Euler(0f, 25f, 0f), new N.Vector3(30f, 0f, -100f)) };
        var camera = new SimCamera(1080, 1920, 60f);
        camera.LookAt(new N.Vector3(120f, 480f, -380f), N.Vector3.Zero, N.Vector3.UnitY);
        var truth = scene.Truth(camera);
        var mesh = FootMeshBuilder.Build(scene.Feet[0].Shape);
        var model = mesh.Positions.Where((_, i) => i % 37 == 0).ToArray();
        var image = model.Select(p => camera.ProjectPrecise(scene.Feet[0].Pose.Apply(p))!.Value).Select(p => new Point2d(p.x, p.y)).ToArray();

        using var solver = new SolvePnP();
        solver.Init(1080, 1920, 60f);
        var rotation = Quaternion.Identity;
        var translation = Vector3.Zero;
        Assert.True(solver.Solve3D(ref rotation, ref translation, image, model.Select(p => new Point3d(p.X, p.Y, p.Z)).ToArray()));

        var foot = truth.FeetInCamera[0];
        Assert.InRange(Quaternion.Angle(new Quaternion(foot.Rotation.X, foot.Rotation.Y, foot.Rotation.Z, foot.Rotation.W), rotation), 0f, 0.5f);
        Assert.InRange(Vector3.Distance(new Vector3(foot.Position.X, foot.Position.Y, foot.Position.Z) + Offset, translation), 0f, 2f);
    }

    [Fact]
    public void Four_corner_ids_of_a_Letter_sheet_use_the_Letter_corners()
    {
        var scene = new SimScene { Sheet = new SheetPlacement(PaperFormat.Letter, N.Vector3.Zero, 5f) };
        var camera = new SimCamera(1080, 1920, 60f);
        camera.LookAt(new N.Vector3(40f, 450f, -200f), N.Vector3.Zero, N.Vector3.UnitZ);
        var truth = scene.Truth(camera);
        var corners = Enumerable.Range(0, 4).Select(i => new Point2d(truth.SheetPoints![i]!.Value.x, truth.SheetPoints[i]!.Value.y)).ToArray();
        var expected = truth.SheetInCamera!.Value.Position;
        using var solver = new SolvePnP();
        solver.Init(1080, 1920, 60f);

        float DistanceAs(SolvePnP.Type type)
        {
            var rotation = Quaternion.Identity;
            var translation = Vector3.Zero;
            Assert.True(solver.Solve(ref rotation, ref translation, corners, [0.9f, 0.9f, 0.9f, 0.9f], 0.5f, type, [0, 1, 2, 3]));
            return Vector3.Distance(new Vector3(expected.X, expected.Y, expected.Z) + Offset, translation);
        }

        Assert.InRange(DistanceAs(SolvePnP.Type.Letter), 0f, 0.05f);
        // The same image read as A4 corners puts the sheet elsewhere.
        Assert.True(DistanceAs(SolvePnP.Type.A4) > 5f);
    }

    [Fact]
    public void Six_points_are_enough_for_the_RANSAC_solve()
    {
        var camera = new SimCamera(1080, 1920, 60f);
        camera.LookAt(new N.Vector3(0f, 400f, -300f), N.Vector3.Zero, N.Vector3.UnitY);
        N.Vector3[] model = [new(0, 0, 0), new(80, 0, 20), new(-60, 10, 150), new(30, 70, 60), new(-40, 40, -30), new(10, 20, 250)];
        var image = model.Select(p => camera.ProjectPrecise(p)!.Value).Select(p => new Point2d(p.x, p.y)).ToArray();
        using var solver = new SolvePnP();
        solver.Init(1080, 1920, 60f);
        var rotation = Quaternion.Identity;
        var translation = Vector3.Zero;

        Assert.True(solver.Solve3D(ref rotation, ref translation, image, model.Select(p => new Point3d(p.X, p.Y, p.Z)).ToArray()));

        // The model's origin is the world's: it sits where the camera sees the world's origin.
        var origin = camera.ToCamera(N.Vector3.Zero);
        Assert.InRange(Vector3.Distance(new Vector3(origin.X, origin.Y, origin.Z) + Offset, translation), 0f, 0.5f);
    }

    [Fact]
    public void Too_few_points_or_scores_fail_without_touching_the_result()
    {
        using var solver = new SolvePnP();
        solver.Init(1080, 1920, 60f);
        var rotation = Quaternion.Euler(10f, 20f, 30f);
        var translation = new Vector3(7f, 8f, 9f);
        var five = SolvePnP.points3d_A4.Take(5).ToArray();

        Assert.False(solver.Solve3D(ref rotation, ref translation, new Point2d[5], five));
        Assert.False(solver.Solve3D(ref rotation, ref translation, [], null));
        // Scores equal to the minimum do not count: no points remain.
        Assert.False(solver.Solve(ref rotation, ref translation, new Point2d[8], Enumerable.Repeat(0.5f, 8).ToArray(), 0.5f, SolvePnP.Type.A4, [0, 1, 2, 3, 4, 5, 6, 7]));

        Assert.Equal(Quaternion.Euler(10f, 20f, 30f), rotation);
        Assert.Equal(new Vector3(7f, 8f, 9f), translation);
    }

    [Fact]
    public void Letter_corners_are_the_single_precision_half_sizes()
    {
        Assert.Equal(new Point3d(107.94999694824219, 0, -139.6999969482422), SolvePnP.points3d_Letter[0]);
        Assert.Equal(new Point3d(-107.94999694824219, 0, 139.6999969482422), SolvePnP.points3d_Letter[3]);
        Assert.Equal(new Point3d(-105, 0, 0), SolvePnP.points3d_A4[7]);
    }

    [Fact]
    public void The_camera_matrix_takes_its_focal_length_from_the_frame_height()
    {
        using var solver = new SolvePnP();
        solver.Init(1080, 1920, 60f);
        var m = solver.camMatrix!;

        Assert.Equal(960.0 / Math.Tan(Math.PI / 6), m.At<double>(0, 0), 2);
        Assert.Equal(m.At<double>(0, 0), m.At<double>(1, 1));
        Assert.Equal((540.0, 960.0, 1.0), (m.At<double>(0, 2), m.At<double>(1, 2), m.At<double>(2, 2)));
        Assert.Equal((0.0, 0.0, 0.0), (m.At<double>(0, 1), m.At<double>(1, 0), m.At<double>(2, 0)));
    }

    [Fact]
    public void Translations_carry_the_fixed_one_millimetre_offset()
    {
        using var tvec = new Mat(3, 1, MatType.CV_64FC1);
        tvec.Set(0, 10.0);
        tvec.Set(1, 20.0);
        tvec.Set(2, 500.0);

        Assert.Equal(new Vector3(11f, 19f, 501f), SolvePnP.MatToVector(tvec));
    }

    [Fact]
    public void The_look_rotation_of_the_matrix_columns_is_the_rotation_the_vector_describes()
    {
        using var solver = new SolvePnP();
        solver.Init(100, 100, 60f);
        var expected = Quaternion.Euler(30f, -50f, 15f);
        // Rodrigues vector of the expected rotation: axis times angle in radians.
        var angle = 2f * MathF.Acos(expected.w);
        var s = MathF.Sin(angle / 2f);
        using var rvec = new Mat(3, 1, MatType.CV_64FC1);
        rvec.Set(0, (double)(expected.x / s * angle));
        rvec.Set(1, (double)(expected.y / s * angle));
        rvec.Set(2, (double)(expected.z / s * angle));

        Assert.InRange(Quaternion.Angle(expected, solver.MatToQuaternion(rvec)), 0f, 0.05f);
    }
}
