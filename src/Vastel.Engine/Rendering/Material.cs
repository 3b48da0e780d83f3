namespace Vastel.Engine;

/// <summary>
/// A shader with its property values: named texture slots ("_MainTex", "_BumpMap", "_Mask", ...), colours,
/// vectors, floats and ints. A property the material does not set reads the shader's declared default. The
/// material does not own its textures: whoever made them releases them.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private int? renderQueue;

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader and property values (sharing the same textures).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        foreach (var kv in source.textures)
        {
            textures[kv.Key] = kv.Value;
        }

        foreach (var kv in source.vectors)
        {
            vectors[kv.Key] = kv.Value;
        }

        foreach (var kv in source.floats)
        {
            floats[kv.Key] = kv.Value;
        }

        foreach (var kv in source.ints)
        {
            ints[kv.Key] = kv.Value;
        }
    }

    public Shader Shader { get; set; }

    /// <summary>The draw-order band; the shader's own until set.</summary>
    public int RenderQueue
    {
        get => renderQueue ?? Shader.RenderQueue;
        set => renderQueue = value;
    }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Whether the shader declares the property or the material holds a value for it.</summary>
    public bool HasProperty(string name) =>
        Shader.HasProperty(name) || textures.ContainsKey(name) || vectors.ContainsKey(name) || floats.ContainsKey(name) || ints.ContainsKey(name);

    /// <summary>Puts a texture into a slot; null empties the slot.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        if (texture is null)
        {
            textures.Remove(name);
        }
        else
        {
            textures[name] = texture;
        }
    }

    /// <summary>The texture in a slot, or null when the slot is empty.</summary>
    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public bool HasTexture(string name) => textures.ContainsKey(name);

    /// <summary>The names of the filled texture slots.</summary>
    public IReadOnlyCollection<string> TexturePropertyNames => textures.Keys;

    public void SetColor(string name, Color value) => vectors[name] = new Vector4(value.r, value.g, value.b, value.a);

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) =>
        vectors.TryGetValue(name, out var v) ? v : Shader.Property(name)?.Default ?? default;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) =>
        floats.TryGetValue(name, out var f) ? f : Shader.Property(name)?.Default.x ?? 0f;

    public void SetInt(string name, int value) => ints[name] = value;

    public int GetInt(string name) =>
        ints.TryGetValue(name, out var i) ? i : (int)(Shader.Property(name)?.Default.x ?? 0f);

    protected override void Release()
    {
        textures.Clear();
    }
}
