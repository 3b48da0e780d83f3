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
            scene.Camera.Transform.Position = new Vector3(0, 0, -1);
            scene.Add("screen", Primitives.Quad(4, 4), new Material(Shader.Find("Unlit/Texture")) { MainTexture = tex }, Vector3.Zero);
            var px = scene.Render();

            Assert.Equal(new Color32(255, 0, 0, 255), scene.At(px, 20, 20)); // bottom left
            Assert.Equal(new Color32(0, 255, 0, 255), scene.At(px, 44, 20)); // bottom right
            Assert.Equal(new Color32(0, 0, 255, 255), scene.At(px, 20, 44)); // top left
            Assert.Equal(new Color32(255, 255, 255, 255), scene.At(px, 44, 44));

            using var copy = scene.Target.ToTexture2D();
            Assert.Equal(new Color(1, 0, 0, 1), copy.GetPixel(20, 20));
            Assert.Equal(new Color(0, 0, 1, 1), copy.GetPixel(20, 44));
        });
    }

    [GlFact]
    public void A_shader_that_does_not_compile_names_its_asset()
    {
        GlContext.Instance.Run(() =>
        {
            var root = Assets.Root;
            var dir = Directory.CreateTempSubdirectory("vastel-shaders");
            try
            {
                Directory.CreateDirectory(Path.Combine(dir.FullName, "Shaders", "Broken"));
                File.WriteAllText(Path.Combine(dir.FullName, "Shaders", "Broken", "Syntax.vert"), "#version 330\nvoid main() { gl_Position = vec4(0.0); }\n");
                File.WriteAllText(Path.Combine(dir.FullName, "Shaders", "Broken", "Syntax.frag"), "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0) }\n");
                Assets.Root = dir.FullName;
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
