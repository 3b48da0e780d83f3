using System.Numerics;
using N = System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;
using Vastel.SimWorld.Textures;

namespace Vastel.SimWorld.Tests;

public sealed class SimWorldRenderingTests
{
    private static SimCamera TopDown(int width = 270, int height = 480, float height_mm = 600f)
    {
        var camera = new SimCamera(width, height, 60f);
        // Looking straight down with the frame's top towards +z: image x follows world x.
        camera.LookAt(new Vector3(0, height_mm, 0), Vector3.Zero, Vector3.UnitZ);
        return camera;
    }

    [Fact]
    public void Frames_render_identically_whatever_the_thread_timing()
    {
        var scene = SimScene.TryOn(new FootShape { Socked = true }, LegsAction.Step, 0.4f);
        var camera = new SimCamera(360, 640, 65f);
        camera.LookAt(new Vector3(100, 900, -700), new Vector3(0, 100, 0), Vector3.UnitY);

        var first = scene.Render(camera, withSurfaceCoords: true);
        var second = scene.Render(camera, withSurfaceCoords: true);

        Assert.Equal(first.Image.Color, second.Image.Color);
        Assert.Equal(first.Image.Mask, second.Image.Mask);
        Assert.Contains(first.Image.Mask, m => m == MaskIds.Legs);
    }

    [Fact]
    public void A_reused_scene_renders_as_a_fresh_one_after_its_looks_change()
    {
        // Dataset workers keep one scene per floor and change trousers, paper and feet from frame to frame.
        var camera = new SimCamera(360, 640, 65f);
        camera.LookAt(new Vector3(100, 900, -700), new Vector3(0, 100, 0), Vector3.UnitY);
        SimScene Scene(Vector3 trousers, FootShape foot)
        {
            var scene = SimScene.TryOn(foot, LegsAction.Step, 0.4f);
            scene.TrouserColour = trousers;
            return scene;
        }

        var plain = new FootShape { Socked = true };
        var striped = plain with { SockPattern = SockPattern.Striped, SockAccent = new Vector3(0.9f, 0.2f, 0.1f) };
        var reused = Scene(new Vector3(0.2f, 0.28f, 0.45f), plain);
        reused.Render(camera);
        reused.TrouserColour = new Vector3(0.6f, 0.1f, 0.1f);
        reused.SetLegs(striped, LegsAction.Step, 0.4f);

        var fresh = Scene(new Vector3(0.6f, 0.1f, 0.1f), striped).Render(camera);
        Assert.Equal(fresh.Image.Color, reused.Render(camera).Image.Color);
        Assert.NotEqual(fresh.Image.Color, Scene(new Vector3(0.6f, 0.1f, 0.1f), plain).Render(camera).Image.Color);

        var sheet = SimScene.Measurement(plain);
        var above = TopDown();
        var plainPaper = sheet.Render(above).Image.Color;
        sheet.Paper = PaperKind.Recycled;
        var recycled = SimScene.Measurement(plain);
        recycled.Paper = PaperKind.Recycled;
        Assert.Equal(recycled.Render(above).Image.Color, sheet.Render(above).Image.Color);
        Assert.NotEqual(plainPaper, sheet.Render(above).Image.Color);
    }

    [Fact]
    public void The_sheet_mask_lies_exactly_inside_its_projected_corners()
    {
        var scene = SimScene.Measurement(new FootShape());
        scene.Feet.Clear();
        scene.Sheet = new SheetPlacement(PaperFormat.A4, new Vector3(20, 0, 30), 17f);
        var camera = new SimCamera(480, 640, 60f);
        camera.LookAt(new Vector3(120, 500, -250), new Vector3(20, 0, 30), Vector3.UnitY);

        var frame = scene.Render(camera);
        var truth = frame.Truth;
        Assert.True(truth.SheetFullyInView(480, 640));

        // Points just inside and just outside each corner, along the diagonal through the sheet's centre.
        var centre = camera.Project(scene.Sheet.Pose.Position)!.Value;
        for (var id = 0; id < 4; id++)
        {
            var corner = truth.SheetPoint(id);
            var towardsCentre = Vector2.Normalize(centre - corner);
            Assert.Equal(MaskIds.Sheet, MaskAt(frame.Image, corner + towardsCentre * 3f));
            Assert.Equal(MaskIds.Background, MaskAt(frame.Image, corner - towardsCentre * 3f));
        }
    }

    [Fact]
    public void A_foot_over_a_corner_hides_it_and_the_others_stay_visible()
    {
        var scene = SimScene.Measurement(new FootShape());
        // Heel placed so the foot covers corner 2, (+x, +z).
        scene.Feet[0] = scene.Feet[0] with { Pose = new Pose(N.Quaternion.Identity, new N.Vector3(90f, SheetPlacement.Lift, 40f)) };
        var frame = scene.Render(TopDown());

        Assert.Equal([true, true, false, true, true, true, true, true], frame.Truth.SheetPointVisible!);
    }

    [Fact]
    public void Frames_are_stored_bottom_row_first()
    {
        // A sheet moved towards +z sits above the frame's middle, so its pixels lie in the upper rows, which
        // come last in a bottom-row-first buffer.
        var scene = new SimScene { Sheet = new SheetPlacement(PaperFormat.A4, new Vector3(0, 0, 200), 0f) };
        var camera = TopDown();
        var image = scene.Render(camera).Image;

        var rows = Enumerable.Range(0, image.Mask.Length).Where(i => image.Mask[i] == MaskIds.Sheet).Select(i => i / image.Width).ToArray();
        Assert.NotEmpty(rows);
        Assert.True(rows.Min() > camera.Height / 2, $"lowest sheet row {rows.Min()}");

        var top = image.TopRowFirst();
        Assert.Equal(image.Color.AsSpan(0, image.Width * 4).ToArray(), top.AsSpan((image.Height - 1) * image.Width * 4, image.Width * 4).ToArray());
    }

    [Fact]
    public void Surface_coordinates_name_the_foot_point_seen_at_each_pixel()
    {
        var foot = new FootShape { Length = 250 };
        var scene = SimScene.Measurement(foot);
        var camera = TopDown();
        var frame = scene.Render(camera, withSurfaceCoords: true);
        var coords = frame.Image.SurfaceCoords!;
        var footPose = scene.Feet[0].Pose;

        var checkedPixels = 0;
        for (var pixel = 0; pixel < frame.Image.Mask.Length; pixel += 97)
        {
            if (frame.Image.Mask[pixel] != MaskIds.LeftFoot)
            {
                continue;
            }

            // The named foot point, placed in the world and projected, lands back on the pixel it was read at.
            var local = new Vector3(coords[3 * pixel], coords[3 * pixel + 1], coords[3 * pixel + 2]);
            var seen = camera.Project(footPose.Apply(local))!.Value;
            Assert.InRange(seen.X, pixel % camera.Width - 0.6f, pixel % camera.Width + 0.6f);
            Assert.InRange(seen.Y, pixel / camera.Width - 0.6f, pixel / camera.Width + 0.6f);
            checkedPixels++;
        }

        Assert.True(checkedPixels > 20, $"only {checkedPixels} foot pixels sampled");
    }

    [Fact]
    public void Lux_follows_the_lights_and_the_pose_truth_is_the_camera_relative_pose()
    {
        var dim = new SimLighting { Ambient = new Vector3(0.1f) };
        var bright = new SimLighting { Ambient = new Vector3(0.1f) };
        bright.Lights.Add(new SimLight(-Vector3.UnitY, Vector3.One, 2f));
        Assert.Equal(0.1f * SimLighting.LuxPerUnit, dim.Lux, 2);
        Assert.Equal(2.1f * SimLighting.LuxPerUnit, bright.Lux, 2);

        var scene = SimScene.Measurement(new FootShape());
        var camera = TopDown();
        var truth = scene.Truth(camera);
        // Straight down from 600 mm: the sheet's centre is 600 - lift ahead of the camera on its axis.
        var sheet = truth.SheetInCamera!.Value;
        Assert.Equal(0f, sheet.Position.X, 3);
        Assert.Equal(0f, sheet.Position.Y, 3);
        Assert.Equal(600f - SheetPlacement.Lift, sheet.Position.Z, 3);
        // The sheet's +z (its length) runs up the frame, its normal back towards the camera.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, sheet.Rotation)) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, sheet.Rotation)) < 1e-4f);
    }

    [Theory]
    [InlineData(FloorKind.WoodPlanks)]
    [InlineData(FloorKind.Tiles)]
    [InlineData(FloorKind.Carpet)]
    [InlineData(FloorKind.Concrete)]
    [InlineData(FloorKind.Laminate)]
    public void Floor_textures_differ_by_seed_and_tile_without_a_seam(FloorKind kind)
    {
        var a = ProceduralTextures.Floor(kind, 1);
        var b = ProceduralTextures.Floor(kind, 2);
        Assert.NotEqual(a.Pixels, b.Pixels);

        // Across the wrap the colour steps no more than it does between neighbours inside the texture.
        var inside = MeanStep(a, a.Width / 2 - 1, a.Width / 2);
        var wrap = MeanStep(a, a.Width - 1, 0);
        Assert.True(wrap < inside * 3f + 8f, $"{kind}: step {wrap:F1} across the wrap against {inside:F1} inside");
    }

    [Fact]
    public void Every_sock_pattern_shows_its_accent_over_part_of_the_sock_and_no_two_look_alike()
    {
        // The pools tell patterns apart by name; a motif that drew nothing would quietly make two pools alike.
        var blue = new Vector3(0.1f, 0.1f, 0.8f);
        var red = new Vector3(0.8f, 0.1f, 0.1f);
        var textures = Enum.GetValues<SockPattern>().ToDictionary(p => p, p => ProceduralTextures.Sock(blue, p, red, 3));
        foreach (var (pattern, texture) in textures)
        {
            var pixels = texture.Pixels;
            var accented = Enumerable.Range(0, pixels.Length / 4).Count(i => pixels[4 * i] > pixels[4 * i + 2]) / (float)(pixels.Length / 4);
            if (pattern == SockPattern.Ribbed)
            {
                Assert.Equal(0f, accented);
            }
            else
            {
                Assert.InRange(accented, 0.1f, 0.8f);
            }
        }

        Assert.Equal(textures.Count, textures.Values.Select(t => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(t.Pixels))).Distinct().Count());
    }

    private static float MeanStep(SimTexture t, int x0, int x1)
    {
        var sum = 0f;
        for (var y = 0; y < t.Height; y++)
        {
            for (var c = 0; c < 3; c++)
            {
                sum += Math.Abs(t.Pixels[4 * (y * t.Width + x0) + c] - t.Pixels[4 * (y * t.Width + x1) + c]);
            }
        }

        return sum / t.Height;
    }

    private static byte MaskAt(RenderTarget image, Vector2 p) =>
        image.Mask[(int)MathF.Round(p.Y) * image.Width + (int)MathF.Round(p.X)];
}
