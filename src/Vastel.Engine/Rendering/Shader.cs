using RL = Raylib_cs;

namespace Vastel.Engine;

/// <summary>
/// A GLSL program found by name. Built-in names ("Unlit/Color", "Unlit/Texture", "Unlit/Transparent",
/// "Standard") come with the engine; any other name N is the asset pair "Shaders/N.vert" and "Shaders/N.frag".
/// The text is read at <see cref="Find"/>; it is compiled there when a GL context exists, else at first use.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private readonly ShaderSource source;
    private RL.Shader program;
    private bool compiled;
    private bool failed;

    private Shader(string name, string asset, ShaderSource source)
    {
        Name = name;
        Asset = asset;
        this.source = source;
        Properties = source.Properties;
    }

    public string Name { get; }

    /// <summary>Where the text came from, for errors: the asset path or "built-in".</summary>
    public string Asset { get; }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int RenderQueue => source.Queue;

    public BlendMode Blend => source.Blend;

    public bool ZWrite => source.ZWrite;

    public CullMode Cull => source.Cull;

    /// <summary>The uniforms materials fill, as the shader declares them.</summary>
    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>
    /// The shader of that name. A name that is neither built in nor an asset throws
    /// <see cref="AssetNotFoundException"/> naming the missing file; text that does not compile throws
    /// <see cref="ShaderCompileException"/> naming the asset.
    /// </summary>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!Cache.TryGetValue(name, out var shader))
        {
            shader = Load(name);
            Cache[name] = shader;
        }

        if (GraphicsDevice.IsAvailable)
        {
            shader.EnsureCompiled();
        }

        return shader;
    }

    /// <summary>Forgets compiled programs (a new GL context was made; the old ids mean nothing there).</summary>
    public static void ResetCompiled()
    {
        foreach (var s in Cache.Values)
        {
            s.compiled = false;
            s.failed = false;
            s.locations.Clear();
            s.program = default;
        }
    }

    public bool HasProperty(string name) => Properties.Any(p => p.Name == name);

    public override string ToString() => Name;

    internal ShaderProperty? Property(string name) => Properties.FirstOrDefault(p => p.Name == name);

    internal uint ProgramId => program.Id;

    /// <summary>Compiles once; throws with the asset's name when the compiler refuses it.</summary>
    internal void EnsureCompiled()
    {
        if (compiled)
        {
            return;
        }

        // The text does not change, so one refusal stands; the driver is not asked again every frame.
        if (!failed)
        {
            program = RL.Raylib.LoadShaderFromMemory(source.Vertex, source.Fragment);
        }

        if (failed || program.Id == 0 || program.Id == RL.Rlgl.GetShaderIdDefault())
        {
            failed = true;
            program = default;
            throw new ShaderCompileException(Name, Asset);
        }

        compiled = true;
    }

    internal int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out var loc))
        {
            loc = RL.Raylib.GetShaderLocation(program, uniform);
            locations[uniform] = loc;
        }

        return loc;
    }

    private static Shader Load(string name)
    {
        if (BuiltinShaders.TryGet(name, out var vs, out var fs))
        {
            return new Shader(name, "built-in", ShaderSource.Parse(name, vs, fs, ReadInclude));
        }

        var vertexAsset = $"Shaders/{name}.vert";
        var fragmentAsset = $"Shaders/{name}.frag";
        var vertex = Assets.ReadText(vertexAsset);
        var fragment = Assets.ReadText(fragmentAsset);
        return new Shader(name, fragmentAsset, ShaderSource.Parse(fragmentAsset, vertex, fragment, ReadInclude));
    }

    private static string ReadInclude(string file) =>
        BuiltinShaders.TryGetInclude(file, out var text) ? text : Assets.ReadText($"Shaders/{file}");
}

/// <summary>A shader's GLSL did not compile or link; the compiler's message is in the log just before.</summary>
public sealed class ShaderCompileException(string shader, string asset)
    : InvalidOperationException($"Shader \"{shader}\" ({asset}) did not compile; the GL compiler's message is in the log above")
{
    public string Shader { get; } = shader;

    public string Asset { get; } = asset;
}
