/*
 * Uploads a mesh's vertex streams and triangle indices to the GPU and draws them by index. Create
 * makes the vertex array and hands each stream to Stream; Update overwrites one stream in place,
 * Draw issues the indexed call and Dispose deletes the GL objects. They share the vbo array, where
 * 0 marks a stream the mesh lacks. Create, Update and Draw need a GL context, and the caller
 * enables the shader before Draw.
 */
using RL = Raylib_cs;

namespace Vastel.Engine;

/// <summary>
/// A mesh's GPU copy: one vertex array with a buffer per stream and a 32-bit index buffer. Attribute
/// locations are fixed so every shader reads the same inputs.
/// </summary>
internal sealed unsafe class MeshBuffers : IDisposable
{
    public const int Position = 0;
    public const int Uv0 = 1;
    public const int Normal = 2;
    public const int Color = 3;
    public const int Tangent = 4;
    public const int Uv1 = 5;
    public const int Uv2 = 6;

    /// <summary>
    /// One slot per location, so it must stay one above the highest location, 6.
    /// </summary>
    private const int Streams = 7;
    private readonly uint[] vbo = new uint[Streams];
    private uint vao;
    private uint ibo;

    public int IndexCount { get; private set; }

    public static MeshBuffers Create(Mesh mesh, bool dynamicSurface)
    {
        var b = new MeshBuffers();
        b.vao = RL.Rlgl.LoadVertexArray();
        // Bound before any buffer is loaded, because the vertex array records the attribute layout
        // and the index buffer only while it is bound.
        RL.Rlgl.EnableVertexArray(b.vao);
        b.Stream(Position, mesh.VertexData, 3, dynamicSurface);
        b.Stream(Uv0, mesh.UvData(0), 2, false);
        b.Stream(Uv1, mesh.UvData(1), 2, false);
        b.Stream(Uv2, mesh.UvData(2), 2, false);
        b.Stream(Normal, mesh.NormalData, 3, dynamicSurface);
        b.Stream(Tangent, mesh.TangentData, 4, dynamicSurface);
        b.Stream(Color, mesh.ColorData, 4, false);
        var indices = mesh.TriangleData;
        fixed (int* p = indices)
        {
            // No triangles means no index buffer; IndexCount is then 0 and Draw returns early.
            b.ibo = indices.Length == 0 ? 0 : RL.Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(int), false);
        }

        b.IndexCount = indices.Length;
        RL.Rlgl.DisableVertexArray();
        return b;
    }

    /// <summary>Replaces a stream's contents (skinned positions, normals, tangents); the length must not change.</summary>
    public void Update<T>(int location, ReadOnlySpan<T> data)
        where T : unmanaged
    {
        // A stream that was empty at Create has no buffer and cannot be added here; the call does
        // nothing.
        if (vbo[location] == 0 || data.IsEmpty)
        {
            return;
        }

        fixed (T* p = data)
        {
            RL.Rlgl.UpdateVertexBuffer(vbo[location], p, data.Length * sizeof(T), 0);
        }
    }

    public void Draw()
    {
        if (IndexCount == 0)
        {
            return;
        }

        RL.Rlgl.EnableVertexArray(vao);

        // A stream the mesh lacks reads one constant value instead (the GL generic attribute).
        if (vbo[Color] == 0)
        {
            // Set on each draw because these defaults belong to the GL context, not to the vertex
            // array, so another draw may have changed them.
            var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
            RL.Rlgl.SetVertexAttributeDefault(Color, &white, (int)RL.ShaderAttributeDataType.Vec4, 4);
        }

        if (vbo[Normal] == 0)
        {
            var up = new System.Numerics.Vector3(0f, 1f, 0f);
            RL.Rlgl.SetVertexAttributeDefault(Normal, &up, (int)RL.ShaderAttributeDataType.Vec3, 3);
        }

        if (vbo[Tangent] == 0)
        {
            var right = new System.Numerics.Vector4(1f, 0f, 0f, 1f);
            RL.Rlgl.SetVertexAttributeDefault(Tangent, &right, (int)RL.ShaderAttributeDataType.Vec4, 4);
        }

        foreach (var uv in (ReadOnlySpan<int>)[Uv0, Uv1, Uv2])
        {
            if (vbo[uv] == 0)
            {
                var zero = System.Numerics.Vector2.Zero;
                RL.Rlgl.SetVertexAttributeDefault(uv, &zero, (int)RL.ShaderAttributeDataType.Vec2, 2);
            }
        }

        Gl.DrawElements(Gl.Triangles, IndexCount, Gl.UnsignedInt, 0);
        RL.Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (!GraphicsDevice.IsAvailable)
        {
            return;
        }

        // Ids are zeroed once deleted, so a second Dispose deletes nothing.
        for (var i = 0; i < Streams; i++)
        {
            if (vbo[i] != 0)
            {
                RL.Rlgl.UnloadVertexBuffer(vbo[i]);
                vbo[i] = 0;
            }
        }

        if (ibo != 0)
        {
            RL.Rlgl.UnloadVertexBuffer(ibo);
            ibo = 0;
        }

        if (vao != 0)
        {
            RL.Rlgl.UnloadVertexArray(vao);
            vao = 0;
        }
    }

    private void Stream<T>(int location, ReadOnlySpan<T> data, int components, bool dynamic)
        where T : unmanaged
    {
        if (data.IsEmpty)
        {
            return;
        }

        fixed (T* p = data)
        {
            // Loading leaves the buffer bound, and the attribute call below reads from the bound
            // buffer, so the order matters. The size is in bytes: 100 three-float vertices take
            // 1200.
            vbo[location] = RL.Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), dynamic);
        }

        RL.Rlgl.SetVertexAttribute((uint)location, components, (int)Gl.Float, false, 0, 0);
        RL.Rlgl.EnableVertexAttribute((uint)location);
    }
}
