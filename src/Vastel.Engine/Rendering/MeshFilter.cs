namespace Vastel.Engine;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> and <see cref="MeshCollider"/> of its object use.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; not owned: shared meshes are released by whoever made them.</summary>
    public Mesh? Mesh { get; set; }
}
