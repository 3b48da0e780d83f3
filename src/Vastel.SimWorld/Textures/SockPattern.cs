namespace Vastel.SimWorld.Textures;

/// <summary>A sock's knit: plain ribs, or a pattern in a second colour over them.</summary>
public enum SockPattern
{
    Ribbed,

    /// <summary>Bands around the foot, one every tenth of its length.</summary>
    Striped,

    Dotted,

    /// <summary>Diamonds in two colours with a thin diagonal overcheck.</summary>
    Argyle,

    /// <summary>Gingham: bands both ways, the accent full where they cross and half where only one runs.</summary>
    Checked,
}
