namespace Vastel.Engine;

/// <summary>How a shader's output meets what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>Replaces the target (opaque).</summary>
    Off,

    /// <summary>Source alpha over the target.</summary>
    Alpha,

    /// <summary>Colour already multiplied by alpha, over the target.</summary>
    Premultiplied,

    /// <summary>Adds to the target.</summary>
    Additive,
}

/// <summary>Which triangle faces are not drawn.</summary>
public enum CullMode
{
    Back,
    Front,
    Off,
}
