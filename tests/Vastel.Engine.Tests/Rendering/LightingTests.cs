/*
 * Checks lighting by drawing a matte cube and a metal cube under one directional light and one
 * reflection probe, then comparing the brightness of chosen pixels. The scene is rendered with the
 * probe at full intensity and again with it at zero, so the second picture serves as the baseline
 * for the metal. Sample points start in world space, go through the camera's `WorldToScreenPoint`,
 * are rounded to a pixel by `At` and reduced to one number by `Luma`. The first picture is also
 * written to a temporary folder.
 */
namespace Vastel.Engine.Tests.Rendering;

[Collection("GL")]
public class LightingTests
{
    /// <summary>Where the pictures of lit scenes go, for a person to look at.</summary>
    private static string PictureFolder => Path.Combine(Path.GetTempPath(), "vastel-render-tests");

    [GlFact]
    public void A_directional_light_brightens_the_faces_it_shines_on_and_the_probe_makes_metal_shine()
    {
        GlContext.Instance.Run(() =>
        {
            using var scene = new RenderScene(256, 256);
            scene.Camera.BackgroundColor = new Color(0.92f, 0.92f, 0.92f);
            scene.Camera.Transform.Position = new Vector3(0, 2.2f, -4.5f);
            scene.Camera.Transform.LookAt(new Vector3(0, 0, 0));

            var light = new GameObject("light", world: scene.World).AddComponent<Light>();
            light.Transform.Rotation = Quaternion.Euler(30, 60, 0);
            light.Intensity = 0.8f;
            var probe = new GameObject("probe", world: scene.World).AddComponent<ReflectionProbe>();

            // `RenderScene.Add` takes ownership of meshes and materials but not of textures, so
            // this one is destroyed by hand after the last render.
            var checker = Checker(8, new Color32(200, 60, 40, 255), new Color32(240, 220, 200, 255));
            var matte = new Material(Shader.Find("Standard")) { MainTexture = checker };
            matte.SetFloat("_Glossiness", 0.3f);
            var metal = new Material(Shader.Find("Standard"));
            metal.Color = new Color(0.9f, 0.9f, 0.92f);
            metal.SetFloat("_Metallic", 1f);
            metal.SetFloat("_Glossiness", 0.85f);
            var cube = scene.Add("matte", Primitives.Cube(Vector3.One), matte, new Vector3(-0.8f, 0, 0));
            cube.Transform.Rotation = Quaternion.Euler(0, 30, 0);
            scene.Add("metal", Primitives.Cube(Vector3.One), metal, new Vector3(0.8f, 0, 0)).Transform.Rotation = Quaternion.Euler(0, -30, 0);

            probe.Intensity = 1f;
            var lit = scene.Render();
            Save(scene, "lit-scene.png");
            // The cube is turned by 30 degrees, so its front at x = 0.8 lies near z = -0.58. This
            // point is just inside it and projects onto the front face.
            var metalFront = Luma(At(scene, lit, scene.Camera.WorldToScreenPoint(new Vector3(0.8f, 0.2f, -0.45f))));

            // The matte cube's face turned to the light is brighter than the one turned away.
            var towards = Luma(At(scene, lit, scene.Camera.WorldToScreenPoint(cube.Transform.TransformPoint(new Vector3(-0.3f, 0.1f, -0.5f)))));
            // Both points are in the cube's local space: the earlier one lies on the -z face, this
            // one on the +x face. `TransformPoint` applies the 30 degree turn before projection.
            var away = Luma(At(scene, lit, scene.Camera.WorldToScreenPoint(cube.Transform.TransformPoint(new Vector3(0.5f, 0.1f, -0.3f)))));

            // Nothing but the probe changes between the two renders, so a difference at the same
            // metal pixel comes from the reflection.
            probe.Intensity = 0f;
            var dark = scene.Render();
            var metalFrontNoProbe = Luma(At(scene, dark, scene.Camera.WorldToScreenPoint(new Vector3(0.8f, 0.2f, -0.45f))));
            checker.Destroy();

            Assert.True(towards > away + 20, $"lit face {towards}, face away {away}");
            Assert.True(metalFront > metalFrontNoProbe + 40, $"metal with probe {metalFront}, without {metalFrontNoProbe}");
        });
    }

    /// <summary>
    /// Cells are 8 texels wide, so `cells` = 8 gives a 64 x 64 texture. The parity of the two cell
    /// numbers picks the colour: texel (8, 0) is in cell (1, 0), sum 1, and gets `b`.
    /// </summary>
    internal static Texture2D Checker(int cells, Color32 a, Color32 b)
    {
        var t = new Texture2D(cells * 8, cells * 8, TextureFormat.RGB24);
        var px = new Color32[t.Width * t.Height];
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                px[y * t.Width + x] = ((x / 8) + (y / 8)) % 2 == 0 ? a : b;
            }
        }

        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    internal static void Save(RenderScene scene, string name)
    {
        Directory.CreateDirectory(PictureFolder);
        using var picture = scene.Target.ToTexture2D();
        File.WriteAllBytes(Path.Combine(PictureFolder, name), picture.EncodeToPNG());
    }

    /// <summary>
    /// Depth in `screen.z` is ignored and there is no range check: a point off the side of the
    /// picture would index a neighbouring row.
    /// </summary>
    private static Color32 At(RenderScene scene, Color32[] px, Vector3 screen) =>
        scene.At(px, Mathf.RoundToInt(screen.x), Mathf.RoundToInt(screen.y));

    /// <summary>
    /// The integer weights add up to 256, so the shift by 8 keeps the result in 0..255 and white
    /// gives exactly 255.
    /// </summary>
    private static int Luma(Color32 c) => (c.r * 77 + c.g * 150 + c.b * 29) >> 8;
}
