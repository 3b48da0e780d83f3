/*
 * Renders shoes from ShoeLoader through their shaders into a 64 x 64 target and checks single
 * pixels. Each test runs inside GlContext.Instance.Run: it builds a TopDownScene, loads shoes
 * while that scene's world is current, uses Place to choose the shader, position and activate
 * them, then calls Render and reads colours with At. The shoes are unloaded in a finally block
 * before the scene is disposed, which destroys what remains and restores the previous world.
 */
using Shoe_Services;
using Vastel.Engine;

namespace Vastel.App.Tests.models;

/// <summary>The two shoe shaders drawn for real into a render target and read back.</summary>
[Collection(AppStateCollection.Name)]
public sealed class ShoeShaderTests
{
    /// <summary>
    /// Has to match the camera's background colour in TopDownScene, since pixels where nothing is
    /// drawn are compared with it exactly.
    /// </summary>
    private static readonly Color32 Background = new(235, 235, 235, 255);

    [GlFact]
    public void The_viewer_shader_draws_a_lit_pair_with_the_opacity_map_cutting_holes()
    {
        GlContext.Instance.Run(() =>
        {
            using var scene = new TopDownScene();
            var payload = ModelFixtures.ShoePayload(new Color32(200, 40, 40, 255));

            // Opacity: left half of the map opaque, right half clear.
            payload.alphaMap = Png2x1(255, 0);
            // ToPayload packs the data into bytes, so the opacity map has to be replaced before
            // this call.
            var shoes = new Shoes { binaryDataLeft = payload.ToPayload() };
            ShoeLoader.LoadShoes(shoes);
            try
            {
                Place(shoes.modelLeft!, new Vector3(-150, 0, 0), ShoeLoader.ShaderType.Viewer);
                Place(shoes.modelRight!, new Vector3(150, 0, 0), ShoeLoader.ShaderType.Viewer);
                var px = scene.Render();

                // Left shoe: u 0..0.5 (world x -150..-100) solid, u 0.5..1 cut away. The mirrored right shoe
                // runs from world x 150 down to 50, so its solid part is at 100..150.
                var leftSolid = scene.At(px, new Vector3(-125, 0, 125));
                // Lighting changes the exact colour, so red only has to lead green by a margin;
                // the check does not ask for 200, 40, 40.
                Assert.True(leftSolid.r > leftSolid.g + 60, $"left shoe solid part {leftSolid}");
                Assert.Equal(Background, scene.At(px, new Vector3(-75, 0, 125)));
                var rightSolid = scene.At(px, new Vector3(125, 0, 125));
                Assert.True(rightSolid.r > rightSolid.g + 60, $"right shoe solid part {rightSolid}");
                Assert.Equal(Background, scene.At(px, new Vector3(75, 0, 125)));

                // Lit: the light shining straight down makes the shoe brighter than with the light turned off.
                scene.Light.Intensity = 0f;
                var unlit = scene.At(scene.Render(), new Vector3(-125, 0, 125));
                Assert.True(leftSolid.r > unlit.r + 30, $"lit {leftSolid}, unlit {unlit}");
            }
            finally
            {
                ShoeLoader.UnloadShoes(shoes);
            }
        });
    }

    [GlFact]
    public void The_try_on_shader_hides_the_shoe_where_the_mask_is_set()
    {
        GlContext.Instance.Run(() =>
        {
            using var scene = new TopDownScene();
            var shoes = new Shoes { binaryDataLeft = ModelFixtures.ShoePayload(new Color32(40, 200, 40, 255)).ToPayload() };
            ShoeLoader.LoadShoes(shoes);
            try
            {
                var shoe = shoes.modelLeft!;
                Place(shoe, new Vector3(-400, 0, -400), ShoeLoader.ShaderType.Fitting);
                // At scale 8 the 100 wide shoe spans x -400 to 400, more than the roughly 346
                // units (600 * tan 30) the camera sees to either side, so both sampled columns lie
                // over it.
                shoe.Transform.LocalScale = new Vector3(8, 1, 4);

                // The mask spans the camera's viewport, rows bottom first: right half hidden.
                var mask = (Texture2D)shoe.GetComponent<MeshRenderer>()!.Material!.GetTexture("_Mask")!;
                mask.Reinitialize(2, 1);
                // One byte per texel: 0 leaves the left half visible, 255 hides the right half.
                mask.LoadRawTextureData(new byte[] { 0, 255 });
                mask.Apply();
                var px = scene.Render();
                // Columns 16 and 48 are the middles of the two halves of the 64 pixel wide target,
                // well away from the mask's edge at 32.
                var shown = scene.At(px, 16, 32);
                Assert.True(shown.g > shown.r + 60, $"unmasked part {shown}");
                Assert.Equal(Background, scene.At(px, 48, 32));
            }
            finally
            {
                ShoeLoader.UnloadShoes(shoes);
            }
        });
    }

    /// <summary>
    /// LoadShoes leaves its objects inactive and at a position of its own, so a shoe must be moved
    /// and activated here before a render can show it where the test samples.
    /// </summary>
    private static void Place(GameObject shoe, Vector3 position, ShoeLoader.ShaderType shader)
    {
        ShoeLoader.ChangeShoeMaterial(shoe, shader);
        shoe.Transform.Position = position;
        shoe.SetActive(true);
    }

    /// <summary>
    /// Encodes two opaque grey texels; the value sits in the colour channels, with alpha at 255 for
    /// both. The left texel covers u 0 to 0.5.
    /// </summary>
    private static byte[] Png2x1(byte left, byte right)
    {
        using var t = new Texture2D(2, 1);
        t.SetPixels32([new Color32(left, left, left, 255), new Color32(right, right, right, 255)]);
        return t.EncodeToPNG();
    }

    /// <summary>A camera above the origin looking straight down, a light shining down, a light grey background.</summary>
    private sealed class TopDownScene : IDisposable
    {
        private readonly World previous = World.Current;
        private readonly RenderTexture target = new(64, 64);
        private readonly Camera camera;

        public TopDownScene()
        {
            // The property shares its type's name: on the left World is the type with its static
            // Current, on the right it is this scene's own instance.
            World.Current = World;
            camera = new GameObject("camera", world: World).AddComponent<Camera>();
            camera.TargetTexture = target;
            camera.BackgroundColor = Color.FromBytes(235, 235, 235);
            camera.FieldOfView = 60f;
            camera.FarClipPlane = 5000f;
            // Centred on z 125, the z of the sampled world points, so they fall on the middle row
            // of the picture.
            camera.Transform.Position = new Vector3(0, 600, 125);
            camera.Transform.Rotation = Quaternion.Euler(90, 0, 0);
            Light = new GameObject("light", world: World).AddComponent<Light>();
            Light.Transform.Rotation = Quaternion.Euler(90, 0, 0);
            Light.Intensity = 0.8f;
        }

        public World World { get; } = new();

        public Light Light { get; }

        public byte[] Render()
        {
            camera.Render();
            return target.ReadPixels();
        }

        /// <summary>
        /// Projects a world point to the nearest pixel. For x = -125 on the ground, 32 - 125 / 346
        /// * 32 is about 20, inside the solid strip at columns 18 to 23.
        /// </summary>
        public Color32 At(byte[] px, Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return At(px, Mathf.RoundToInt(s.x), Mathf.RoundToInt(s.y));
        }

        /// <summary>
        /// Four bytes per pixel, row after row: (16, 32) gives (32 * 64 + 16) * 4 = 8256. The
        /// coordinates must lie inside the target, as an x past the width would land in the next
        /// row.
        /// </summary>
        public Color32 At(byte[] px, int x, int y)
        {
            var i = (y * target.Width + x) * 4;
            return new Color32(px[i], px[i + 1], px[i + 2], px[i + 3]);
        }

        public void Dispose()
        {
            target.Destroy();
            // Iterates over a copy, so destroying a root cannot disturb the enumeration.
            foreach (var root in World.Roots.ToArray())
            {
                GameObject.Destroy(root);
            }

            World.Current = previous;
        }
    }
}
