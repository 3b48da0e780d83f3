/*
 * Checks shader parsing and material values without entering `GlContext`. `ShaderSource.Parse`
 * gets its text from string literals and its includes from a callback, so render state, uniform
 * defaults and errors can be checked with no asset on disk. The remaining cases go through
 * `Shader.Find`, first for a name that does not exist and then for the built-in "Standard" shader,
 * whose defaults a `Material` falls back on.
 */
namespace Vastel.Engine.Tests.Rendering;

public class ShaderTests
{
    [Fact]
    public void Engine_directives_set_the_render_state_and_uniform_defaults_are_read()
    {
        const string vertex = """
            #version 330
            #include "Vastel/Common.glsl"
            void main() { gl_Position = vastel_MVP * vec4(vastel_Position, 1.0); }
            """;
        const string fragment = """
            #version 330
            #pragma vastel queue transparent
            #pragma vastel blend alpha
            #pragma vastel zwrite off
            #pragma vastel cull off
            #pragma vastel texture _Mask black
            #include "Extra.glsl"
            uniform vec4 _Color = vec4(1.0, 0.5, 0.25, 0.75);
            uniform vec4 _Tint = vec4(0.5);
            uniform float _Cutoff = 0.3;
            uniform sampler2D _MainTex;
            uniform sampler2D _Mask;
            out vec4 c;
            void main() { c = _Color; }
            """;
        // The callback serves the small extra text for one name and the common source for any
        // other. `_Mode` exists only in the included text, so finding it later proves that
        // includes are expanded before uniforms are read.
        var s = ShaderSource.Parse("Test", vertex, fragment, f => f == "Extra.glsl" ? "uniform int _Mode = 2;" : BuiltinShaders.Common);

        Assert.Equal(RenderQueue.Transparent, s.Queue);
        Assert.Equal(BlendMode.Alpha, s.Blend);
        Assert.False(s.ZWrite);
        Assert.Equal(CullMode.Off, s.Cull);
        Assert.DoesNotContain("#pragma vastel", s.Fragment, StringComparison.Ordinal);
        Assert.DoesNotContain("#include", s.Vertex, StringComparison.Ordinal);

        var p = s.Properties.ToDictionary(x => x.Name);
        // Uniforms with the `vastel_` prefix belong to the engine and must not show up as material
        // properties.
        Assert.DoesNotContain(p.Keys, k => k.StartsWith("vastel_", StringComparison.Ordinal));
        Assert.Equal(new Vector4(1f, 0.5f, 0.25f, 0.75f), p["_Color"].Default); // not the 4 of "vec4"
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), p["_Tint"].Default); // one value fills every component
        Assert.Equal(0.3f, p["_Cutoff"].Default.x);
        // Scalar defaults are stored in the x component of a `Vector4`, and an int is converted to
        // float on the way.
        Assert.Equal(2f, p["_Mode"].Default.x);
        Assert.Equal(DefaultTextureKind.Black, p["_Mask"].DefaultTexture);
        // `_MainTex` has no texture directive, so it gets the white fallback, while `_Mask` gets
        // the black one it asked for.
        Assert.Equal(DefaultTextureKind.White, p["_MainTex"].DefaultTexture);
    }

    [Fact]
    public void An_unknown_directive_is_an_error_naming_the_shader()
    {
        // The directive word is "bend" rather than "blend". Neither source has an include, so the
        // callback's result plays no part.
        var e = Assert.Throws<FormatException>(() => ShaderSource.Parse("Shaders/X.frag", "#version 330\n", "#pragma vastel bend alpha\n", _ => string.Empty));
        Assert.Contains("Shaders/X.frag", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_shader_names_the_asset_it_looked_for()
    {
        var e = Assert.Throws<AssetNotFoundException>(() => Shader.Find("Custom/DoesNotExist"));
        // The vertex source is the one reported when a shader has no files at all.
        Assert.Equal("Shaders/Custom/DoesNotExist.vert", e.Asset);
    }

    [Fact]
    public void A_material_reads_the_shader_default_until_set_and_a_copy_shares_its_textures()
    {
        var m = new Material(Shader.Find("Standard"));
        Assert.Equal(0.5f, m.GetFloat("_Glossiness"));
        Assert.Equal(Color.White, m.Color);
        // A texture that was never set reads as null, unlike floats and colours, which fall back
        // on the shader's default.
        Assert.Null(m.GetTexture("_BumpMap"));
        var tex = new Texture2D(2, 2);
        m.SetTexture("_BumpMap", tex);
        m.SetFloat("_Glossiness", 0.9f);
        m.RenderQueue = 2100;

        var copy = new Material(m);
        Assert.Same(tex, copy.GetTexture("_BumpMap"));
        Assert.Equal(0.9f, copy.GetFloat("_Glossiness"));
        Assert.Equal(2100, copy.RenderQueue);
        // Changing the copy must leave the source material at 0.9: the values are separate even
        // though the texture is the same object.
        copy.SetFloat("_Glossiness", 0.1f);
        Assert.Equal(0.9f, m.GetFloat("_Glossiness"));
        // The queue of 2100 was set on one material. A new material from the same shader still
        // reports the shader's own queue, so the override must not be written to the shader.
        Assert.Equal(RenderQueue.Geometry, new Material(Shader.Find("Standard")).RenderQueue);
    }
}
