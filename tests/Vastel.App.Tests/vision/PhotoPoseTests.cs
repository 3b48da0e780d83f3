using OpenCvSharp;
using Vastel.Engine;
using Vastel.Vision;
using Quaternion = Vastel.Engine.Quaternion;
using Vector3 = Vastel.Engine.Vector3;

namespace Vastel.App.Tests.Vision;

/// <summary>The sheet keypoint reading and the pose selection, driven by hand-made heat maps and exact sheet points.</summary>
public sealed class PhotoPoseTests
{
    private const int W = 80;
    private const int H = 144;

    // The network region: 1080 x 1920, so a heat-map cell is 13.5 x 13.33 frame pixels.
    private static readonly RectIntOwn Region = new(0, 1079, 0, 1919);

    private static PhotoPose Reading(CannedNetwork? network = null)
    {
        var pose = new PhotoPose(network ?? new CannedNetwork(), 8, 8, 160, 288);
        pose.InitBuffers(1080, 1920, 60f);
        return pose;
    }

    [Fact]
    public void A_plateau_peak_maps_to_its_cell_with_rows_flipped_to_count_from_the_bottom()
    {
        using var pose = Reading();
        CannedNetwork.Plateau(pose.output[0], W, 20, 30, 5, 0.9f);
        pose.GetCornerPoints(Region, true);
        Assert.Equal(20.0 * 1080 / W, pose.points[0].X, 3);
        Assert.Equal((H - 30.0) * 1920 / H, pose.points[0].Y, 3);
        Assert.Equal(0.9f, pose.score[0], 4);
    }

    [Theory]
    // A peak on the left border column: its neighbour to the right is higher than nothing, but it must not move.
    [InlineData(0, 70)]
    // On the top border row: the row above would be the previous map's end.
    [InlineData(40, 0)]
    // On the right border column and the bottom border row at once.
    [InlineData(W - 1, H - 1)]
    public void A_peak_on_the_border_gets_no_shift_in_that_direction(int x, int y)
    {
        using var pose = Reading();
        pose.output[0][y * W + x] = 50f;
        pose.GetCornerPoints(Region, true);
        Assert.Equal((double)x * 1080 / W, pose.points[0].X, 3);
        Assert.Equal((H - (double)y) * 1920 / H, pose.points[0].Y, 3);
    }

    [Theory]
    // column, left, right, expected x: the shift is (r - l) / m / 2 with m = peak - min(l, r).
    [InlineData(5, 0.2f, 0.4f, 5.125f)]
    [InlineData(5, 0.6f, 0.2f, 4.75f)]
    // Both neighbours within 0.01 of the peak (m <= 0.01): no shift rather than a division by almost nothing.
    [InlineData(5, 0.995f, 0.999f, 5f)]
    // m of exactly 0.01 is still too little.
    [InlineData(5, 0.99f, 0.995f, 5f)]
    // On the border column the neighbours are never read.
    [InlineData(0, 0f, 0.9f, 0f)]
    public void The_sub_cell_shift_follows_the_higher_neighbour_only_when_the_peak_stands_out(int column, float left, float right, float expectedX)
    {
        var map = new float[10 * 10];
        var k = 4 * 10 + column;
        map[k] = 1f;
        if (column > 0)
        {
            map[k - 1] = left;
        }

        map[k + 1] = right;
        // The rows above and below are equal: no vertical shift.
        map[k - 10] = map[k + 10] = 0.3f;
        var (x, y) = PhotoPose.RefinePeak(map, 10, 10, k);
        Assert.Equal(expectedX, x, 4);
        Assert.Equal(4f, y, 4);
    }

    [Fact]
    public void A_map_without_a_positive_value_gives_the_origin_with_score_zero()
    {
        using var pose = Reading();
        Array.Fill(pose.output[3], -0.2f);
        pose.points[3] = new Point2d(5, 5);
        pose.score[3] = 0.7f;
        pose.GetCornerPoints(Region, true);
        Assert.Equal(new Point2d(0, 0), pose.points[3]);
        Assert.Equal(0f, pose.score[3]);
    }

    [Theory]
    // network map -> reported point: mirror pairs trade places for the right foot, points on the axis keep theirs.
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(6, 7)]
    [InlineData(7, 6)]
    public void For_the_right_foot_mirror_pairs_swap_and_columns_mirror_back(int map, int reported)
    {
        using var pose = Reading();
        for (var i = 0; i < 8; i++)
        {
            CannedNetwork.Plateau(pose.output[i], W, 10 + 7 * i, 20 + 12 * i, 5, 0.5f + 0.05f * i);
        }

        pose.GetCornerPoints(Region, false);
        var column = 10 + 7 * map;
        Assert.Equal((W - column - 1.0) * 1080 / W, pose.points[reported].X, 3);
        Assert.Equal((H - (20.0 + 12 * map)) * 1920 / H, pose.points[reported].Y, 3);
        Assert.Equal(0.5f + 0.05f * map, pose.score[reported], 4);
    }

    [Theory]
    // Scores of the four corners; the sheet counts as found with more than two above 0.6.
    [InlineData(0.9f, 0.9f, 0.9f, 0.9f, true)]
    [InlineData(0.9f, 0.9f, 0.9f, 0.2f, true)]
    [InlineData(0.9f, 0.9f, 0.2f, 0.2f, false)]
    // Just below 0.6 is not visible.
    [InlineData(0.9f, 0.9f, 0.59f, 0f, false)]
    public void Run_finds_the_sheet_with_at_least_three_visible_corners(float s0, float s1, float s2, float s3, bool found)
    {
        var network = new CannedNetwork();
        float[] scores = [s0, s1, s2, s3];
        network.Answer = (_, layers) =>
        {
            for (var i = 0; i < 4; i++)
            {
                if (scores[i] > 0f)
                {
                    CannedNetwork.Plateau(layers[i], W, 15 + 10 * i, 40, 5, scores[i]);
                }
            }
        };
        using var pose = Reading(network);
        Assert.Equal(found, pose.Run(Region, true, 1080, 1920, SolvePnP.Type.A4));
        Assert.Equal(1, network.Runs);
    }

    [Theory]
    // Same aspect: plain scaling.
    [InlineData(540, 960, 100, 200, 200, 400)]
    // A wider image (4:3 against the 9:16 view): its 9:16 centre is shown, rows shift by (1920 - 2560) / 2 first.
    [InlineData(1440, 1920, 100, 200, 75, 390)]
    // A taller image (1080 x 2340): columns are cut, x shifts by (1080 - 1316) / 2 = -118.
    [InlineData(1080, 2340, 100, 200, (100 + 118) * 1920.0 / 2340, 200 * 1920.0 / 2340)]
    public void Frame_points_move_to_the_view_with_the_image_centre_kept(int width, int height, double x, double y, double vx, double vy)
    {
        using var pose = Reading();
        var view = pose.AdaptPointsToAnotherResolution(width, height, [new Point2d(x, y)]);
        Assert.Equal(vx, view[0].X, 3);
        Assert.Equal(vy, view[0].Y, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(2160, 3840)]
    public void View_points_go_back_to_a_photo_of_the_same_aspect(int width, int height)
    {
        using var pose = Reading();
        var photo = pose.AdaptScreenPointsToPhotoResolution(width, height, [new Vector3(270f, 480f, 7f)]);
        Assert.Equal(270f * width / 1080, photo[0].x, 3);
        Assert.Equal(480f * height / 1920, photo[0].y, 3);
        Assert.Equal(0f, photo[0].z);
    }

    [Fact]
    public void The_error_counts_only_the_visible_corners()
    {
        using var pose = Reading();
        pose.score[0] = 0.9f;
        pose.score[1] = 0.6f;
        pose.score[2] = 0.61f;
        pose.score[3] = 0.1f;
        Engine.Vector2[] projected = [new(3f, 4f), new(100f, 0f), new(0f, 2f), new(50f, 50f)];
        Vector3[] detected = [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero];
        // 3-4-5 of corner 0 and 2 of corner 2; corners 1 (at 0.6) and 3 do not count.
        Assert.Equal(29f, pose.GetCornersErrorRate(projected, detected), 4);
    }

    [Fact]
    public void The_selected_pose_is_the_true_sheet_pose_once_re_centred_on_the_corner_rays()
    {
        var stage = new Stage(1080, 1920, 60f, 210f, 297f);
        var rotation = Quaternion.Euler(-35f, 20f, 0f);
        var centre = new Vector3(30f, -40f, 600f);
        using var pose = Reading();
        pose.InitBuffers(1080, 1920, 60f);
        stage.Project(pose, rotation, centre, 1f);

        var solved = stage.In(() => pose.CalcBestPose(SolvePnP.Type.A4, 1080, 1920, stage.Corners, stage.Camera, stage.Paper));

        Assert.True(solved);
        Assert.InRange(Quaternion.Angle(rotation, pose.paperRotation), 0f, 0.3f);
        // The rays hit the sheet as the solver placed it, +1, -1, +1 offset included, so a few millimetres remain.
        Assert.InRange(Vector3.Distance(centre, pose.paperTranslation), 0f, 3.5f);
        Assert.False(stage.Paper.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, stage.Paper.LocalScale);
    }

    [Fact]
    public void Re_centring_returns_the_mean_of_the_corner_ray_hits_even_beyond_the_sheet_itself()
    {
        var stage = new Stage(1080, 1920, 60f, 210f, 297f);
        var rotation = Quaternion.Euler(-40f, 15f, 0f);
        stage.Paper.LocalRotation = rotation;
        stage.Paper.Position = new Vector3(0f, -50f, 700f);
        // Four points of the sheet's plane 250 mm beside the sheet: only the ten-fold enlarged sheet is hit there.
        var offPlane = new[] { new Vector3(250f, 0f, 0f), new Vector3(300f, 0f, 40f), new Vector3(260f, 0f, -60f), new Vector3(330f, 0f, 10f) }
            .Select(p => stage.Paper.Position + rotation * p).ToArray();
        var screen = offPlane.Select(stage.Camera.WorldToScreenPoint).ToArray();
        var mean = (offPlane[0] + offPlane[1] + offPlane[2] + offPlane[3]) / 4f;

        var shifted = stage.In(() => PhotoPose.ShiftPaper(stage.Camera, stage.Paper, screen, Vector3.Zero));

        Assert.InRange(Vector3.Distance(mean, shifted), 0f, 0.05f);
        Assert.Equal(Vector3.One, stage.Paper.LocalScale);
        Assert.False(stage.Paper.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_corner_ray_that_misses_the_sheet_keeps_the_solver_translation()
    {
        var stage = new Stage(1080, 1920, 60f, 210f, 297f);
        stage.Paper.LocalRotation = Quaternion.Identity;
        stage.Paper.Position = new Vector3(0f, -300f, 600f);
        // Three corners on the floor ahead, one in the sky above the horizon.
        Vector3[] screen = [new(500f, 100f, 900f), new(600f, 100f, 900f), new(500f, 200f, 900f), new(540f, 1900f, 900f)];
        var old = new Vector3(1f, 2f, 3f);
        Assert.Equal(old, stage.In(() => PhotoPose.ShiftPaper(stage.Camera, stage.Paper, screen, old)));
        screen[3] = new Vector3(600f, 200f, 900f);
        Assert.NotEqual(old, stage.In(() => PhotoPose.ShiftPaper(stage.Camera, stage.Paper, screen, old)));
    }

    [Theory]
    // All four corners visible: the thirteen subsets; three visible: only the all-points one.
    [InlineData(0.9f, 13)]
    [InlineData(0.5f, 1)]
    public void The_number_of_subsets_tried_depends_on_the_visible_corners(float lastCornerScore, int subsets)
    {
        var stage = new Stage(1080, 1920, 60f, 210f, 297f);
        using var pose = Reading();
        stage.Project(pose, Quaternion.Euler(-30f, 10f, 0f), new Vector3(0f, 0f, 550f), 1f);
        pose.score[3] = lastCornerScore;
        var calls = 0;
        Assert.True(stage.In(() => pose.CalcBestPose(SolvePnP.Type.A4, 1080, 1920, stage.Corners, stage.Camera, stage.Paper, (_, _, _, t) =>
        {
            calls++;
            return t;
        })));
        Assert.Equal(subsets, calls);
    }

    [Fact]
    public void On_equal_errors_the_first_subset_keeps_its_pose()
    {
        // Corner markers all at the sheet's origin and a fixed re-centring: every subset projects the same corners,
        // so all thirteen errors are equal and only the first may set the pose.
        var stage = new Stage(1080, 1920, 60f, 210f, 297f);
        foreach (var corner in stage.Corners)
        {
            corner.LocalPosition = Vector3.Zero;
        }

        using var pose = Reading();
        stage.Project(pose, Quaternion.Euler(-30f, 10f, 0f), new Vector3(0f, 0f, 550f), 1f, noise: 3.0);
        var fixedPlace = new Vector3(0f, 0f, 550f);
        Assert.True(stage.In(() => pose.CalcBestPose(SolvePnP.Type.A4, 1080, 1920, stage.Corners, stage.Camera, stage.Paper, (_, _, _, _) => fixedPlace)));

        var first = Solve(pose, [0, 1, 2, 3]);
        var last = Solve(pose, [0, 1, 2, 3, 4, 5, 6, 7]);
        // The jitter makes the subsets' poses differ (by about 0.1 degree), so the winner is recognisable.
        Assert.NotEqual(first, last);
        Assert.Equal(first, pose.paperRotation);
        Assert.Equal(fixedPlace, pose.paperTranslation);
    }

    [Fact]
    public void No_solvable_subset_leaves_the_identity_and_reports_not_found()
    {
        var stage = new Stage(1080, 1920, 60f, 210f, 297f);
        using var pose = Reading();
        pose.paperRotation = Quaternion.Euler(10f, 0f, 0f);
        // Three visible corners and nothing else above the solver's 0.1: fewer than four points.
        pose.score[0] = pose.score[1] = pose.score[2] = 0.9f;
        Assert.False(stage.In(() => pose.CalcBestPose(SolvePnP.Type.A4, 1080, 1920, stage.Corners, stage.Camera, stage.Paper)));
        Assert.Equal(Quaternion.Identity, pose.paperRotation);
        Assert.Equal(Vector3.Zero, pose.paperTranslation);
    }

    private static Quaternion Solve(PhotoPose pose, List<int> ids)
    {
        var rotation = Quaternion.Identity;
        var translation = Vector3.Zero;
        Assert.True(pose.solvePnP!.Solve(ref rotation, ref translation, ids.Select(i => pose.points[i]).ToArray(), ids.Select(i => pose.score[i]).ToArray(), 0.1f, SolvePnP.Type.A4, ids));
        return rotation;
    }

    /// <summary>A render camera at the origin and a sheet with its collider and corner markers, in a world of its own.</summary>
    private sealed class Stage
    {
        private readonly World world = new();
        private readonly float sheetWidth;
        private readonly float sheetLength;

        public Stage(int width, int height, float fov, float sheetWidth, float sheetLength)
        {
            this.sheetWidth = sheetWidth;
            this.sheetLength = sheetLength;
            Camera = new GameObject("Camera", null, world).AddComponent<Camera>();
            Camera.TargetTexture = new RenderTexture(width, height);
            Camera.FieldOfView = fov;
            Camera.FarClipPlane = 10000f;
            var paper = new GameObject("Paper", null, world);
            paper.AddComponent<BoxCollider>().Size = new Vector3(sheetWidth, 0.01f, sheetLength);
            Paper = paper.Transform;
            Corners = Enumerable.Range(0, 4).Select(i => new GameObject($"Corner{i}", Paper, world).Transform).ToArray();
            Corners[0].LocalPosition = new Vector3(sheetWidth / 2, 0f, -sheetLength / 2);
            Corners[1].LocalPosition = new Vector3(-sheetWidth / 2, 0f, -sheetLength / 2);
            Corners[2].LocalPosition = new Vector3(sheetWidth / 2, 0f, sheetLength / 2);
            Corners[3].LocalPosition = new Vector3(-sheetWidth / 2, 0f, sheetLength / 2);
        }

        public Camera Camera { get; }

        public Transform Paper { get; }

        public Transform[] Corners { get; }

        /// <summary>Sets the reading's eight points to the sheet's points seen at this pose (y from the bottom), with a seeded jitter.</summary>
        public void Project(PhotoPose pose, Quaternion rotation, Vector3 centre, float score, double noise = 0)
        {
            var random = new Random(7);
            float hx = sheetWidth / 2, hz = sheetLength / 2;
            Vector3[] local = [new(hx, 0, -hz), new(-hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz), new(0, 0, -hz), new(0, 0, hz), new(hx, 0, 0), new(-hx, 0, 0)];
            for (var i = 0; i < 8; i++)
            {
                var p = Camera.WorldToScreenPoint(centre + rotation * local[i]);
                pose.points[i] = new Point2d(p.x + noise * (2 * random.NextDouble() - 1), p.y + noise * (2 * random.NextDouble() - 1));
                pose.score[i] = score;
            }
        }

        public T In<T>(Func<T> action)
        {
            var previous = World.Current;
            World.Current = world;
            try
            {
                return action();
            }
            finally
            {
                World.Current = previous;
            }
        }
    }
}
