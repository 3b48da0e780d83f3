namespace Vastel.Engine;

/// <summary>
/// Triangle geometry with 32-bit indices (any vertex count), up to three texture-coordinate channels,
/// normals, tangents, colours, bind poses and four skin weights per vertex, in the app's left-handed space.
/// Front faces wind clockwise seen from the front. Arrays are copied in and out; the GPU copy is rebuilt at
/// the next draw after a change.
/// </summary>
public sealed class Mesh : EngineObject
{
    private readonly Vector2[][] uvs = [[], [], []];
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Color[] colors = [];
    private Matrix4x4[] bindposes = [];
    private BoneWeight[] boneWeights = [];
    private MeshBuffers? buffers;
    private bool dirty = true;

    /// <summary>The local box around the vertices; set by <see cref="RecalculateBounds"/> or by hand.</summary>
    public Bounds Bounds { get; set; }

    public int VertexCount => vertices.Length;

    /// <summary>All triangles form one sub-mesh.</summary>
    public int SubMeshCount => 1;

    /// <summary>Bumped on every change, so a holder of derived data (a collider) knows to rebuild it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Vertex positions. A new count drops the other per-vertex streams, and the triangles when any of them
    /// points past the new end.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != vertices.Length)
            {
                for (var i = 0; i < uvs.Length; i++)
                {
                    uvs[i] = [];
                }

                normals = [];
                tangents = [];
                colors = [];
                boneWeights = [];
                if (triangles.Any(t => t >= value.Length))
                {
                    triangles = [];
                }
            }

            vertices = (Vector3[])value.Clone();
            Changed();
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => (int[])triangles.Clone();
        set => SetTriangles(value, 0);
    }

    public Vector2[] Uv
    {
        get => GetUVs(0);
        set => SetUVs(0, value);
    }

    public Vector2[] Uv2
    {
        get => GetUVs(1);
        set => SetUVs(1, value);
    }

    public Vector2[] Uv3
    {
        get => GetUVs(2);
        set => SetUVs(2, value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set => normals = PerVertex(value, nameof(Normals));
    }

    /// <summary>Tangents: xyz along increasing u, w the sign that turns cross(normal, tangent) into the bitangent.</summary>
    public Vector4[] Tangents
    {
        get => (Vector4[])tangents.Clone();
        set => tangents = PerVertex(value, nameof(Tangents));
    }

    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set => colors = PerVertex(value, nameof(Colors));
    }

    /// <summary>Per bone, the inverse of its world matrix at binding time (model space to bone space).</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])bindposes.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            bindposes = (Matrix4x4[])value.Clone();
            Changed();
        }
    }

    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])boneWeights.Clone();
        set => boneWeights = PerVertex(value, nameof(BoneWeights));
    }

    internal ReadOnlySpan<Vector3> VertexData => vertices;

    internal ReadOnlySpan<int> TriangleData => triangles;

    internal ReadOnlySpan<Vector3> NormalData => normals;

    internal ReadOnlySpan<Vector4> TangentData => tangents;

    internal ReadOnlySpan<Color> ColorData => colors;

    internal ReadOnlySpan<Matrix4x4> BindPoseData => bindposes;

    internal ReadOnlySpan<BoneWeight> BoneWeightData => boneWeights;

    internal ReadOnlySpan<Vector2> UvData(int channel) => uvs[channel];

    /// <summary>A texture-coordinate channel, 0 to 2.</summary>
    public Vector2[] GetUVs(int channel) => (Vector2[])uvs[CheckChannel(channel)].Clone();

    public void SetUVs(int channel, Vector2[] value) => uvs[CheckChannel(channel)] = PerVertex(value, $"UV channel {channel}");

    /// <summary>Sets the triangle list of the one sub-mesh; every index must name a vertex.</summary>
    public void SetTriangles(int[] indices, int submesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (submesh != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh), "A mesh has one sub-mesh");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        }

        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices", nameof(indices));
            }
        }

        triangles = (int[])indices.Clone();
        if (calculateBounds)
        {
            RecalculateBounds();
        }

        Changed();
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        vertices = [];
        triangles = [];
        for (var i = 0; i < uvs.Length; i++)
        {
            uvs[i] = [];
        }

        normals = [];
        tangents = [];
        colors = [];
        bindposes = [];
        boneWeights = [];
        Bounds = default;
        Changed();
    }

    /// <summary>Sets <see cref="Bounds"/> to the box of all vertices (a zero box for none).</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals from the triangles, weighted by area; vertices split at the same position (seams) keep
    /// their own normals.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].Normalized;
        }

        normals = n;
        Changed();
    }

    /// <summary>
    /// Tangents from positions, normals and the first texture-coordinate channel (per-triangle directions of
    /// increasing u and v, averaged and made orthogonal to the normal).
    /// </summary>
    public void RecalculateTangents()
    {
        var count = vertices.Length;
        if (normals.Length != count)
        {
            RecalculateNormals();
        }

        var uv = uvs[0];
        var tan = new Vector3[count];
        var bit = new Vector3[count];
        if (uv.Length == count)
        {
            for (var t = 0; t + 2 < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                var e1 = vertices[b] - vertices[a];
                var e2 = vertices[c] - vertices[a];
                float du1 = uv[b].x - uv[a].x, dv1 = uv[b].y - uv[a].y;
                float du2 = uv[c].x - uv[a].x, dv2 = uv[c].y - uv[a].y;
                var det = du1 * dv2 - du2 * dv1;
                if (MathF.Abs(det) < 1e-12f)
                {
                    continue;
                }

                var r = 1f / det;
                var sdir = (e1 * dv2 - e2 * dv1) * r;
                var tdir = (e2 * du1 - e1 * du2) * r;
                tan[a] += sdir;
                tan[b] += sdir;
                tan[c] += sdir;
                bit[a] += tdir;
                bit[b] += tdir;
                bit[c] += tdir;
            }
        }

        var result = new Vector4[count];
        for (var i = 0; i < count; i++)
        {
            var nrm = normals[i];
            var t = (tan[i] - nrm * Vector3.Dot(nrm, tan[i])).Normalized;
            if (t.SqrMagnitude < 0.5f)
            {
                // No usable texture direction: any unit vector across the normal keeps the shading stable.
                t = Vector3.Cross(MathF.Abs(nrm.y) < 0.99f ? Vector3.Up : Vector3.Right, nrm).Normalized;
            }

            var w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }

        tangents = result;
        Changed();
    }

    /// <summary>The GPU copy, built or rebuilt when the mesh changed; null without a GL context.</summary>
    internal MeshBuffers? GetBuffers()
    {
        if (IsDestroyed || !GraphicsDevice.IsAvailable)
        {
            return null;
        }

        if (dirty || buffers is null)
        {
            buffers?.Dispose();
            buffers = MeshBuffers.Create(this, false);
            dirty = false;
        }

        return buffers;
    }

    protected override void Release()
    {
        buffers?.Dispose();
        buffers = null;
    }

    private static int CheckChannel(int channel) =>
        channel is >= 0 and <= 2 ? channel : throw new ArgumentOutOfRangeException(nameof(channel), "Texture-coordinate channels are 0 to 2");

    private T[] PerVertex<T>(T[] value, string stream)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != vertices.Length)
        {
            throw new ArgumentException($"{stream} has {value.Length} elements for {vertices.Length} vertices", nameof(value));
        }

        Changed();
        return (T[])value.Clone();
    }

    private void Changed()
    {
        dirty = true;
        Version++;
    }
}
