using System.Numerics;
using Vastel.SimWorld.Rendering;
using Vastel.SimWorld.Scene;

namespace Vastel.SimWorld.Tests;

/// <summary>The rasterizer on its own, as a product-preview renderer would use it.</summary>
public sealed class RasterizerTests
{
    [Fact]
    public void The_nearer_surface_wins_whatever_the_draw_order_and_the_background_can_be_transparent()
    {
        var camera = new SimCamera(64, 64, 60f);
        camera.LookAt(new Vector3(0, 0, -500), Vector3.Zero, Vector3.UnitY);
        // Two squares facing the camera: red at z = 0, green nearer at z = -100 and smaller.
        var square = new SimMesh([new(-50, -50, 0), new(50, -50, 0), new(50, 50, 0), new(-50, 50, 0)], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], [0, 1, 2, 0, 2, 3]);
        var red = new RenderItem(square, SimTexture.Solid(255, 0, 0), Matrix4x4.Identity, 1) { Unlit = true };
        var green = new RenderItem(square, SimTexture.Solid(0, 255, 0), Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(0, 0, -100), 2) { Unlit = true };
        var target = new RenderTarget(64, 64);

        foreach (var order in new[] { new[] { red, green }, new[] { green, red } })
        {
            Rasterizer.Render(camera, order, new SimLighting(), target, (0, 0, 0), backgroundAlpha: 0);

            Assert.Equal(new byte[] { 0, 255, 0, 255 }, Pixel(target, 32, 32));
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, Pixel(target, 32, 36));
            Assert.Equal(new byte[] { 0, 0, 0, 0 }, Pixel(target, 2, 2));
            Assert.Equal(400f, target.Depth[32 * 64 + 32], 2);
        }
    }

    [Fact]
    public void Lambert_light_follows_the_angle_to_the_surface()
    {
        var camera = new SimCamera(8, 8, 60f);
        camera.LookAt(new Vector3(0, 300, 0), Vector3.Zero, Vector3.UnitZ);
        var floor = new RenderItem(SimMesh.Quad(1000, 1000), SimTexture.Solid(255, 255, 255), Matrix4x4.Identity);
        var target = new RenderTarget(8, 8);

        byte Lit(Vector3 direction)
        {
            var lighting = new SimLighting { Ambient = Vector3.Zero };
            lighting.Lights.Add(new SimLight(direction, Vector3.One, 1f));
            Rasterizer.Render(camera, [floor], lighting, target);
            return target.Color[4 * (4 * 8 + 4)];
        }

        Assert.Equal(255, Lit(-Vector3.UnitY));
        Assert.Equal(128, Lit(new Vector3(0, -0.5f, MathF.Sqrt(0.75f))));
        // Light from below the floor does not reach its top.
        Assert.Equal(0, Lit(Vector3.UnitY));
    }

    private static byte[] Pixel(RenderTarget t, int x, int y) => t.Color[(4 * (y * t.Width + x))..(4 * (y * t.Width + x) + 4)];

    [Fact]
    public void A_foot_casts_its_shadow_away_from_the_light_onto_the_sheet()
    {
        var scene = SimScene.Measurement(new FootShape());
        scene.Lighting = new SimLighting { Ambient = new Vector3(0.3f) };
        scene.Lighting.Lights.Add(new SimLight(new Vector3(1f, -1f, 0f), Vector3.One, 0.6f));
        var camera = new SimCamera(270, 480, 60f);
        camera.LookAt(new Vector3(0, 600, 0), Vector3.Zero, Vector3.UnitZ);
        // Beside the instep (foot space z = 130, sheet z = 0): the light comes from -x, so the shadow falls on +x.
        var lee = camera.Project(new Vector3(75f, 0.3f, 0f))!.Value;
        var windward = camera.Project(new Vector3(-75f, 0.3f, 0f))!.Value;

        byte Red(RenderTarget image, Vector2 p) => image.Color[4 * ((int)p.Y * image.Width + (int)p.X)];
        var shadowed = scene.Render(camera).Image;
        scene.Lighting.Shadows = false;
        var plain = scene.Render(camera).Image;

        Assert.Equal(MaskIds.Sheet, shadowed.Mask[(int)lee.Y * 270 + (int)lee.X]);
        Assert.True(Red(shadowed, lee) < Red(plain, lee) - 40, $"lee side {Red(shadowed, lee)} against {Red(plain, lee)} unshadowed");
        Assert.Equal(Red(plain, windward), Red(shadowed, windward));
    }
}
