using RL = Raylib_cs;

namespace Vastel.Engine;

/// <summary>Anything a material slot can sample: a CPU-side texture or a render target.</summary>
public abstract class Texture : EngineObject
{
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set
        {
            filterMode = value;
            SamplingChanged = true;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            wrapMode = value;
            SamplingChanged = true;
        }
    }

    /// <summary>
    /// The GL texture for raylib's 2D drawing (uploads it first). Its rows are bottom first, so a 2D draw of the
    /// whole texture uses a source rectangle of negative height to stand upright.
    /// </summary>
    public RL.Texture2D NativeTexture
    {
        get
        {
            var id = BindId();
            return new RL.Texture2D { Id = id, Width = Width, Height = Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    private protected bool SamplingChanged { get; set; } = true;

    /// <summary>The GL id to sample, uploading pending data first; 0 when there is no GL context.</summary>
    internal abstract uint BindId();

    private protected void ApplySampling(uint id, bool mipmaps)
    {
        if (id == 0 || !SamplingChanged)
        {
            return;
        }

        const int magFilter = 0x2800, minFilter = 0x2801, wrapS = 0x2802, wrapT = 0x2803;
        const int nearest = 0x2600, linear = 0x2601, linearMipLinear = 0x2703, repeat = 0x2901, clamp = 0x812F;
        var mag = filterMode == FilterMode.Point ? nearest : linear;
        var min = filterMode == FilterMode.Point ? nearest : mipmaps ? linearMipLinear : linear;
        var wrap = wrapMode == TextureWrapMode.Clamp ? clamp : repeat;
        RL.Rlgl.TextureParameters(id, magFilter, mag);
        RL.Rlgl.TextureParameters(id, minFilter, min);
        RL.Rlgl.TextureParameters(id, wrapS, wrap);
        RL.Rlgl.TextureParameters(id, wrapT, wrap);
        SamplingChanged = false;
    }
}
