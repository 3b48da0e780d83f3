using System.Globalization;
using Vastel.Engine;

namespace Vastel.App.Tests.measurement;

[Collection(AppStateCollection.Name)]
public sealed class FootViewerTests : IDisposable
{
    private readonly World previousWorld = World.Current;
    private readonly World world = new();
    private readonly Transform tilt;
    private readonly Transform turn;
    private readonly FootViewer viewer;

    public FootViewerTests()
    {
        World.Current = world;
        tilt = new GameObject("Tilt", world: world).Transform;
        turn = new GameObject("Turn", tilt).Transform;
        viewer = new GameObject("Viewer", turn).AddComponent<FootViewer>();
    }

    public void Dispose() => World.Current = previousWorld;

    [Theory]
    // Half to even at the third decimal: 25.125 is 2512.5 hundredths and goes down to 25.12.
    [InlineData(25.125f, "25.12")]
    [InlineData(25.135f, "25.14")]
    [InlineData(250f, "250")]
    [InlineData(243.456f, "243.46")]
    public void Values_show_two_decimals_at_most(float value, string expected)
    {
        Assert.Equal(expected, FootViewer.FormatValue(value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Values_use_the_users_culture()
    {
        Assert.Equal("25,12", FootViewer.FormatValue(25.125f, CultureInfo.GetCultureInfo("de-DE")));
    }

    [Theory]
    // A tilt that would land exactly on 90 is refused; just short of it is applied.
    [InlineData(0f, 1800f, 0f)]
    [InlineData(0f, 1798f, 89.9f)]
    // The same on the other side: exactly 270 refused, 270.1 applied.
    [InlineData(300f, -600f, 300f)]
    [InlineData(300f, -598f, 270.1f)]
    public void The_tilt_stays_within_a_quarter_turn_of_level(float start, float dragY, float expected)
    {
        tilt.LocalEulerAngles = new Vector3(start, 0f, 0f);
        viewer.OnDelta(new Vector2(0f, dragY));
        // Read back through the rotation, so near 90 degrees a few hundredths of drift are the Euler readback's.
        Assert.InRange(Normalize(tilt.LocalEulerAngles.x), expected - 0.05f, expected + 0.05f);
    }

    [Fact]
    public void A_sideways_drag_turns_the_parent_about_y_against_the_drag()
    {
        viewer.OnDelta(new Vector2(200f, 0f));
        Assert.Equal(350f, Normalize(turn.LocalEulerAngles.y), 2);
        Assert.Equal(0f, Normalize(tilt.LocalEulerAngles.x), 2);
    }

    [Theory]
    // 4000 px of pinch adds 1: inside the bounds the step is added as it is.
    [InlineData(1f, 2000f, 1.5f)]
    // Past either bound the scale is clamped, not left where it was.
    [InlineData(1.9f, 4000f, 2f)]
    [InlineData(0.9f, -4000f, 0.8f)]
    public void Zoom_is_clamped_on_every_step(float start, float delta, float expected)
    {
        viewer.Transform.LocalScale = new Vector3(start, start, start);
        viewer.ScaleModel(delta);
        Assert.Equal(new Vector3(expected, expected, expected), viewer.Transform.LocalScale);
    }

    [Fact]
    public void The_length_line_runs_beside_the_foot_at_level_5()
    {
        // Heel at z = -125 (not > 0), so the line starts at the toe; the rear bone is on the right (+x).
        Vector3 minZ = new(3f, 10f, -125f), maxZ = new(-7f, 20f, 125f), left = new(-50f, 15f, 40f), right = new(50f, 25f, 30f);

        var points = FootViewer.CalcLenPoints([minZ, maxZ], [left, right]);

        // leftBone is further forward, so its x (-50) is taken and moved 30 further out.
        Assert.Equal([maxZ, new(-7f, 5f, 125f), new(-80f, 5f, 125f), new(-80f, 5f, -125f), new(3f, 5f, -125f), minZ], points);
    }

    [Fact]
    public void The_width_line_runs_ahead_of_the_toe_at_level_5()
    {
        Vector3 minZ = new(3f, 10f, -125f), maxZ = new(-7f, 20f, 125f), left = new(-50f, 15f, 40f), right = new(50f, 25f, 30f);

        var points = FootViewer.CalcWidthPoints([left, right], [minZ, maxZ]);

        Assert.Equal([left, new(-50f, 5f, 40f), new(-50f, 5f, 155f), new(50f, 5f, 155f), new(50f, 5f, 30f), right], points);
    }

    [Fact]
    public void A_girth_across_a_box_is_its_section_perimeter_and_the_best_tilt_is_the_least_tilted()
    {
        using var mesh = new Mesh();
        Assert.True(mesh.LoadBinary(FootFixtures.Box(100f, 60f, 250f).ToBytes()));

        // At tilt 0 the plane is z = 0: a 100 x 60 rectangle.
        var (flat, flatLength) = FootViewer.CalculateGirth(mesh, Vector3.Zero, 0f);
        Assert.Equal(320f, flatLength, 2);
        Assert.All(flat, p => Assert.Equal(0f, p.z, 4));

        // Tilted, the cut climbs through the box's height at a slant: 60 / cos(alpha) instead of 60.
        var (_, tilted) = FootViewer.CalculateGirth(mesh, Vector3.Zero, -30f);
        Assert.Equal(2f * (100f + 60f / MathF.Cos(30f * MathF.PI / 180f)), tilted, 2);

        var (points, best, alpha) = FootViewer.BestGirth(mesh, new Vector3(0f, 0f, 20f));
        Assert.Equal(-11, alpha);
        Assert.Equal(2f * (100f + 60f / MathF.Cos(11f * MathF.PI / 180f)), best, 2);
        Assert.All(points, p => Assert.Equal(0f, Vector3.Dot(p - new Vector3(0f, 0f, 20f), Vector3.Cross(Quaternion.AngleAxis(-11f, Vector3.Left) * Vector3.Up, Vector3.Left)), 3));
    }

    [Fact]
    public void A_plane_that_misses_the_foot_gives_no_girth_and_ties_keep_the_first_tilt()
    {
        using var mesh = new Mesh();
        Assert.True(mesh.LoadBinary(FootFixtures.Box(100f, 60f, 250f).ToBytes()));

        // Far beyond the toe every tilt misses: all lengths are 0, so the first tilt, -35, stays.
        var (points, length, alpha) = FootViewer.BestGirth(mesh, new Vector3(0f, 0f, 1000f));

        Assert.Empty(points);
        Assert.Equal(0f, length);
        Assert.Equal(-35, alpha);
    }

    [Fact]
    public void Cleanup_puts_the_turn_tilt_and_zoom_back_and_destroys_the_model()
    {
        var model = new GameObject("default", world: world);
        model.AddComponent<MeshFilter>().Mesh = new Mesh();
        viewer.Init(model, default, alreadySent: true);
        viewer.OnDelta(new Vector2(100f, 100f));
        viewer.ScaleModel(1000f);

        viewer.Cleanup();

        Assert.True(model.IsDestroyed);
        Assert.Null(viewer.model);
        Assert.Equal(Vector3.One, viewer.Transform.LocalScale);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.Identity, turn.LocalRotation), 3);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.Identity, tilt.LocalRotation), 3);
    }

    private static float Normalize(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
