using RL = Raylib_cs;

namespace Vastel.Engine;

/// <summary>
/// A texture whose pixels live on the CPU, rows bottom first (the first row is texture coordinate v = 0), and
/// go to the GPU on <see cref="Apply"/>. Without a GL context the upload waits for the first draw.
/// </summary>
public sealed unsafe class Texture2D : Texture
{
    private byte[] data;
    private int width;
    private int height;
    private uint glId;
    private int glWidth;
    private int glHeight;
    private TextureFormat glFormat;
    private bool pending = true;

    /// <param name="width">Pixels across, at least 1.</param>
    /// <param name="height">Pixels down, at least 1.</param>
    /// <param name="format">The channel layout, kept through decoding and raw loads.</param>
    /// <param name="mipChain">Whether the GPU copy gets mip levels.</param>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        Format = format;
        MipChain = mipChain;
        data = new byte[width * height * BytesPerPixelOf(format)];
    }

    public override int Width => width;

    public override int Height => height;

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; }

    public int BytesPerPixel => BytesPerPixelOf(Format);

    /// <summary>Whether the CPU data has changes that <see cref="Apply"/> has not uploaded yet.</summary>
    public bool IsUploadPending => pending;

    public static int BytesPerPixelOf(TextureFormat format) => format switch
    {
        TextureFormat.RGB24 => 3,
        TextureFormat.R8 => 1,
        _ => 4,
    };

    /// <summary>A copy of the raw pixel bytes in the texture's format, rows bottom first.</summary>
    public byte[] GetRawTextureData() => (byte[])data.Clone();

    /// <summary>The raw pixel bytes without a copy, rows bottom first; read only.</summary>
    public ReadOnlySpan<byte> RawData => data;

    /// <summary>Replaces the pixels with raw bytes in the texture's format, rows bottom first; the size must match.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> raw)
    {
        if (raw.Length != data.Length)
        {
            throw new ArgumentException($"Texture {Name} {width}x{height} {Format} takes {data.Length} bytes, got {raw.Length}", nameof(raw));
        }

        raw.CopyTo(data);
        pending = true;
    }

    /// <summary>Changes the size (and optionally the format); the content becomes zero.</summary>
    public void Reinitialize(int newWidth, int newHeight, TextureFormat? format = null)
    {
        CheckSize(newWidth, newHeight);
        width = newWidth;
        height = newHeight;
        Format = format ?? Format;
        data = new byte[width * height * BytesPerPixel];
        pending = true;
    }

    /// <summary>
    /// The pixels as colours, bottom row first. RGB24 reads with alpha 255; R8 reads as grey (v, v, v, 255), as
    /// shaders sample it.
    /// </summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = ReadTexel(i);
        }

        return result;
    }

    /// <summary>Sets every pixel, bottom row first. RGB24 drops alpha; R8 keeps the red channel.</summary>
    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"Texture {Name} has {width * height} pixels, got {pixels.Length}", nameof(pixels));
        }

        for (var i = 0; i < pixels.Length; i++)
        {
            WriteTexel(i, pixels[i]);
        }

        pending = true;
    }

    /// <summary>The pixel at column x from the left and row y from the bottom.</summary>
    public Color GetPixel(int x, int y) => ReadTexel(Mathf.Clamp(y, 0, height - 1) * width + Mathf.Clamp(x, 0, width - 1));

    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return;
        }

        WriteTexel(y * width + x, color);
        pending = true;
    }

    /// <summary>
    /// Decodes a PNG or JPEG file into the texture, which takes the image's size and keeps its own format (a
    /// colour image becomes its luminance in R8, where a grey image keeps its grey level), then uploads it.
    /// False, with the texture unchanged, when the bytes are no image.
    /// </summary>
    public bool LoadImage(byte[] file)
    {
        if (file is null || !ImageCodec.TryDecodeRgba(file, out var rgba, out var w, out var h))
        {
            return false;
        }

        width = w;
        height = h;
        data = new byte[w * h * BytesPerPixel];
        var n = w * h;
        switch (Format)
        {
            case TextureFormat.RGBA32:
                rgba.CopyTo(data, 0);
                break;
            case TextureFormat.RGB24:
                for (var i = 0; i < n; i++)
                {
                    data[i * 3] = rgba[i * 4];
                    data[i * 3 + 1] = rgba[i * 4 + 1];
                    data[i * 3 + 2] = rgba[i * 4 + 2];
                }

                break;
            default:
                for (var i = 0; i < n; i++)
                {
                    // Integer luminance weights that add up to 256, so r = g = b = v gives exactly v.
                    data[i] = (byte)((rgba[i * 4] * 77 + rgba[i * 4 + 1] * 150 + rgba[i * 4 + 2] * 29) >> 8);
                }

                break;
        }

        pending = true;
        Apply();
        return true;
    }

    /// <summary>The texture as a PNG file (top row first, as image files are).</summary>
    public byte[] EncodeToPNG()
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var c = ReadTexel(i);
            rgba[i * 4] = c.r;
            rgba[i * 4 + 1] = c.g;
            rgba[i * 4 + 2] = c.b;
            rgba[i * 4 + 3] = c.a;
        }

        return ImageCodec.EncodePng(rgba, width, height);
    }

    /// <summary>Copies a render target's pixels into this texture, which takes its size (RGBA32 keeps alpha).</summary>
    public void ReadPixels(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var rgba = source.ReadPixels();
        if (width != source.Width || height != source.Height)
        {
            Reinitialize(source.Width, source.Height);
        }

        for (var i = 0; i < width * height; i++)
        {
            WriteTexel(i, new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]));
        }

        pending = true;
    }

    /// <summary>Uploads the CPU pixels to the GPU now, or at the first draw when there is no GL context yet.</summary>
    public void Apply()
    {
        pending = true;
        if (GraphicsDevice.IsAvailable)
        {
            Upload();
        }
    }

    internal override uint BindId()
    {
        if (IsDestroyed)
        {
            return 0;
        }

        if (pending && GraphicsDevice.IsAvailable)
        {
            Upload();
        }

        ApplySampling(glId, MipChain);
        return glId;
    }

    protected override void Release()
    {
        if (glId != 0 && GraphicsDevice.IsAvailable)
        {
            RL.Rlgl.UnloadTexture(glId);
        }

        glId = 0;
        data = [];
    }

    private static RL.PixelFormat ToPixelFormat(TextureFormat f) => f switch
    {
        TextureFormat.RGB24 => RL.PixelFormat.UncompressedR8G8B8,
        TextureFormat.R8 => RL.PixelFormat.UncompressedGrayscale,
        _ => RL.PixelFormat.UncompressedR8G8B8A8,
    };

    private static void CheckSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (long)w * h > 1L << 28)
        {
            throw new ArgumentOutOfRangeException(nameof(w), $"Texture size {w}x{h} is out of range");
        }
    }

    private void Upload()
    {
        if (IsDestroyed)
        {
            return;
        }

        var pf = ToPixelFormat(Format);
        fixed (byte* p = data)
        {
            if (glId != 0 && glWidth == width && glHeight == height && glFormat == Format && !MipChain)
            {
                RL.Rlgl.UpdateTexture(glId, 0, 0, width, height, pf, p);
            }
            else
            {
                if (glId != 0)
                {
                    RL.Rlgl.UnloadTexture(glId);
                }

                glId = RL.Rlgl.LoadTexture(p, width, height, pf, 1);
                glWidth = width;
                glHeight = height;
                glFormat = Format;
                SamplingChanged = true;
                if (MipChain && glId != 0)
                {
                    var levels = 1;
                    RL.Rlgl.GenTextureMipmaps(glId, width, height, pf, &levels);
                }
            }
        }

        pending = false;
    }

    private Color32 ReadTexel(int i) => Format switch
    {
        TextureFormat.RGB24 => new Color32(data[i * 3], data[i * 3 + 1], data[i * 3 + 2], 255),
        TextureFormat.R8 => new Color32(data[i], data[i], data[i], 255),
        _ => new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]),
    };

    private void WriteTexel(int i, Color32 c)
    {
        switch (Format)
        {
            case TextureFormat.RGB24:
                data[i * 3] = c.r;
                data[i * 3 + 1] = c.g;
                data[i * 3 + 2] = c.b;
                break;
            case TextureFormat.R8:
                data[i] = c.r;
                break;
            default:
                data[i * 4] = c.r;
                data[i * 4 + 1] = c.g;
                data[i * 4 + 2] = c.b;
                data[i * 4 + 3] = c.a;
                break;
        }
    }
}
