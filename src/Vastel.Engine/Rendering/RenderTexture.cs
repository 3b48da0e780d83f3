using RL = Raylib_cs;

namespace Vastel.Engine;

/// <summary>
/// An off-screen target with an RGBA colour texture and a depth buffer. A camera draws into it; a material
/// or a UI image can sample it. It is allocated on <see cref="Create"/> or its first use; read-backs are
/// RGBA, rows bottom first.
/// </summary>
public sealed unsafe class RenderTexture : Texture
{
    private RL.RenderTexture2D target;

    /// <param name="width">Pixels across, at least 1.</param>
    /// <param name="height">Pixels down, at least 1.</param>
    /// <param name="depth">Depth buffer bits asked for; 0 for none is treated as 24 (the GPU gives 24 bits either way).</param>
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Render target size {width}x{height} is out of range");
        }

        Width = width;
        Height = height;
        Depth = depth;
    }

    public override int Width { get; }

    public override int Height { get; }

    public int Depth { get; }

    public bool IsCreated => target.Id != 0;

    internal uint FramebufferId => target.Id;

    /// <summary>Allocates the GPU target if it is not yet; false without a GL context.</summary>
    public bool Create()
    {
        if (IsDestroyed)
        {
            throw new ObjectDisposedException(Name, "The render target was released");
        }

        if (IsCreated)
        {
            return true;
        }

        if (!GraphicsDevice.IsAvailable)
        {
            return false;
        }

        target = RL.Raylib.LoadRenderTexture(Width, Height);
        SamplingChanged = true;
        return IsCreated;
    }

    /// <summary>The colour pixels as RGBA bytes, rows bottom first (as GL stores them).</summary>
    public byte[] ReadPixels()
    {
        if (!Create())
        {
            throw new InvalidOperationException("Reading a render target needs a GL context");
        }

        RL.Rlgl.DrawRenderBatchActive();
        var p = (byte*)RL.Rlgl.ReadTexturePixels(target.Texture.Id, Width, Height, RL.PixelFormat.UncompressedR8G8B8A8);
        if (p == null)
        {
            throw new InvalidOperationException("The render target could not be read back");
        }

        try
        {
            return new ReadOnlySpan<byte>(p, Width * Height * 4).ToArray();
        }
        finally
        {
            RL.Raylib.MemFree(p);
        }
    }

    /// <summary>A new RGBA texture holding the target's pixels; the caller owns it.</summary>
    public Texture2D ToTexture2D()
    {
        var t = new Texture2D(Width, Height, TextureFormat.RGBA32) { Name = Name };
        t.LoadRawTextureData(ReadPixels());
        t.Apply();
        return t;
    }

    internal override uint BindId()
    {
        if (IsDestroyed || !Create())
        {
            return 0;
        }

        ApplySampling(target.Texture.Id, false);
        return target.Texture.Id;
    }

    protected override void Release()
    {
        if (IsCreated && GraphicsDevice.IsAvailable)
        {
            RL.Raylib.UnloadRenderTexture(target);
        }

        target = default;
    }
}
