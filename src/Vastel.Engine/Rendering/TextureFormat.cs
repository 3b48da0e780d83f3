namespace Vastel.Engine;

/// <summary>The pixel layouts the engine keeps, 8 bits per channel.</summary>
public enum TextureFormat
{
    /// <summary>Red, green, blue, alpha: 4 bytes per pixel.</summary>
    RGBA32,

    /// <summary>Red, green, blue: 3 bytes per pixel.</summary>
    RGB24,

    /// <summary>One channel: 1 byte per pixel; shaders sample it as grey (v, v, v, 1).</summary>
    R8,
}

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>What a texture coordinate outside 0..1 samples.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
