using System.Numerics;

namespace Vastel.SimWorld.Rendering;

/// <summary>One mesh drawn with one texture at one place; <see cref="MaskId"/> is written to the mask buffer where it is seen.</summary>
public sealed class RenderItem
{
    /// <summary>Creates an item drawn with <paramref name="texture"/> at <paramref name="world"/> (row-vector convention).</summary>
    public RenderItem(SimMesh mesh, SimTexture texture, Matrix4x4 world, byte maskId = 0)
    {
        Mesh = mesh ?? throw new ArgumentNullException(nameof(mesh));
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        World = world;
        MaskId = maskId;
    }

    /// <summary>The mesh.</summary>
    public SimMesh Mesh { get; }

    /// <summary>The surface texture.</summary>
    public SimTexture Texture { get; }

    /// <summary>Mesh space to world space.</summary>
    public Matrix4x4 World { get; set; }

    /// <summary>Colour the texture is multiplied by.</summary>
    public Vector3 Tint { get; set; } = Vector3.One;

    /// <summary>Value written to the mask where this item is the nearest surface; 0 for background.</summary>
    public byte MaskId { get; set; }

    /// <summary>Whether the item casts shadows from the first light (floors and sheets only receive them).</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>Surface that receives no lighting (drawn at its texture colour).</summary>
    public bool Unlit { get; set; }
}
