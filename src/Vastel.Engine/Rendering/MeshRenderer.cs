namespace Vastel.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh of the object's filter (null without one).</summary>
    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh;

    public override Bounds Bounds => Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);

    internal override bool Prepare(out MeshBuffers buffers, out Matrix4x4 model)
    {
        model = Transform.LocalToWorldMatrix;
        buffers = null!;
        var b = Mesh?.GetBuffers();
        if (b is null || b.IndexCount == 0)
        {
            return false;
        }

        buffers = b;
        return true;
    }
}
