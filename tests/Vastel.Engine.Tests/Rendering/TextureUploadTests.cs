/*
 * Checks the way from texture bytes to the screen and back on a real GL context: row order,
 * uploads of rows that are not 4-byte aligned, and the error for a shader that fails to compile.
 * The drawing cases put a textured quad in front of the camera with point filtering, so a texel
 * shows as a flat block and one sample identifies it. GL work runs inside
 * `GlContext.Instance.Run`.
 */
namespace Vastel.Engine.Tests.Rendering;

[Collection("GL")]
public class TextureUploadTests
{
    [GlFact]
    public void The_first_raw_row_is_the_bottom_of_the_drawn_texture_and_read_back_keeps_bottom_first_rows()
    {
        GlContext.Instance.Run(() =>
        {
            // 2 x 2: bottom row red, green; top row blue, white.
            using var tex = new Texture2D(2, 2, TextureFormat.RGBA32) { FilterMode = FilterMode.Point };
            tex.LoadRawTextureData(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255 });
            tex.Apply();

            using var scene = new RenderScene();
            // From one unit away only the middle of the 4 x 4 quad is in view. The border between
            // the texels runs through the picture's centre, so each quadrant still shows one
            // texel.
            scene.Camera.Transform.Position = new Vector3(0, 0, -1);
            scene.Add("screen", Primitives.Quad(4, 4), new Material(Shader.Find("Unlit/Texture")) { MainTexture = tex }, Vector3.Zero);
            var px = scene.Render();

            Assert.Equal(new Color32(255, 0, 0, 255), scene.At(px, 20, 20)); // bottom left
            Assert.Equal(new Color32(0, 255, 0, 255), scene.At(px, 44, 20)); // bottom right
            Assert.Equal(new Color32(0, 0, 255, 255), scene.At(px, 20, 44)); // top left
            Assert.Equal(new Color32(255, 255, 255, 255), scene.At(px, 44, 44));

            // Reading the target back into a texture must keep the orientation too, so red is
            // again at the low y.
            using var copy = scene.Target.ToTexture2D();
            Assert.Equal(new Color(1, 0, 0, 1), copy.GetPixel(20, 20));
            Assert.Equal(new Color(0, 0, 1, 1), copy.GetPixel(20, 44));
        });
    }

    // Rows of one-byte and three-byte texels are not 4-byte aligned at odd widths (occlusion masks have any
    // width); a GL upload that assumed 4-byte rows would shear every row after the first.
    [GlTheory]
    [InlineData(TextureFormat.R8)]
    [InlineData(TextureFormat.RGB24)]
    public void Odd_width_textures_upload_row_by_row(TextureFormat format)
    {
        GlContext.Instance.Run(() =>
        {
            using var tex = new Texture2D(3, 2, format) { FilterMode = FilterMode.Point };
            // Six different levels, one per texel, bottom row first, so a shifted or sheared row
            // cannot match by chance.
            var values = new byte[] { 10, 60, 110, 160, 210, 250 };

            using var scene = new RenderScene(60, 40);
            scene.Camera.Transform.Position = new Vector3(0, 0, -1);
            scene.Camera.FieldOfView = 90f;
            scene.Add("screen", Primitives.Quad(3, 2), new Material(Shader.Find("Unlit/Texture")) { MainTexture = tex }, Vector3.Zero);

            // First upload, then an update of the same size (a different GL path).
            foreach (var pass in new[] { values, values.Reverse().ToArray() })
            {
                // Equal r, g and b let one expected value serve both formats, as a grey keeps its
                // level when reduced to one channel.
                tex.SetPixels32(pass.Select(v => new Color32(v, v, v, 255)).ToArray());
                tex.Apply();
                var px = scene.Render();
                // Samples fall on texel centres: columns 10, 30, 50 and rows 10, 30. Row 1, column
                // 2 is `pass[5]` at pixel (50, 30), which is 250 on the first pass and 10 on the
                // reversed one.
                for (var row = 0; row < 2; row++)
                {
                    for (var col = 0; col < 3; col++)
                    {
                        // The quad spans x -1.5..1.5 and y -1..1 at distance 1 with a 90 degree view: 20 pixels a texel.
                        Assert.Equal(pass[row * 3 + col], scene.At(px, 10 + col * 20, 10 + row * 20).r);
                    }
                }
            }
        });
    }

    [GlFact]
    public void A_shader_that_does_not_compile_names_its_asset()
    {
        GlContext.Instance.Run(() =>
        {
            // `Assets.Root` is static, so its value is kept here and put back in the finally
            // block; otherwise later tests would look for assets in a deleted folder.
            var root = Assets.Root;
            var dir = Directory.CreateTempSubdirectory("vastel-shaders");
            try
            {
                Directory.CreateDirectory(Path.Combine(dir.FullName, "Shaders", "Broken"));
                File.WriteAllText(Path.Combine(dir.FullName, "Shaders", "Broken", "Syntax.vert"), "#version 330\nvoid main() { gl_Position = vec4(0.0); }\n");
                // The missing semicolon after `vec4(1.0)` is deliberate. The vertex shader is
                // valid, so the error must name the fragment file.
                File.WriteAllText(Path.Combine(dir.FullName, "Shaders", "Broken", "Syntax.frag"), "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0) }\n");
                Assets.Root = dir.FullName;
                // Compilation happens within `Find`, which is why the call needs the GL context.
                var e = Assert.Throws<ShaderCompileException>(() => Shader.Find("Broken/Syntax"));
                Assert.Contains("Shaders/Broken/Syntax.frag", e.Message, StringComparison.Ordinal);
            }
            finally
            {
                Assets.Root = root;
                dir.Delete(true);
            }
        });
    }
}
