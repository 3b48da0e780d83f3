namespace Vastel.Formats;

/// <summary>The stream flags of the binary mesh format: which per-vertex streams follow the positions, in bit order.</summary>
[Flags]
public enum MeshStreams
{
    None = 0,

    /// <summary>Texture coordinates, set 0 (2 floats).</summary>
    Uv0 = 0x01,

    /// <summary>Texture coordinates, set 1 (2 floats).</summary>
    Uv1 = 0x02,

    /// <summary>Texture coordinates, set 2 (2 floats).</summary>
    Uv2 = 0x04,

    /// <summary>Normals (3 floats).</summary>
    Normals = 0x08,

    /// <summary>Tangents (4 floats: x, y, z, w).</summary>
    Tangents = 0x10,

    /// <summary>Vertex colours (4 floats: r, g, b, a).</summary>
    Colors = 0x20,

    /// <summary>Bind poses, one matrix per vertex slot (16 floats, column by column).</summary>
    BindPoses = 0x40,

    /// <summary>Skin weights (32 bytes each, as in the shoe payload).</summary>
    BoneWeights = 0x80,
}
