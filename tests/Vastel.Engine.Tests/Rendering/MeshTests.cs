/*
 * Checks mesh data on the CPU: which vertex streams and indices a mesh accepts, what it discards
 * when its vertex count changes, how its bounds are computed and transformed, and how the built-in
 * cube is wound and mapped. The cases are independent, and expected values are worked out by hand
 * or from the geometry itself.
 */
using Vastel.Engine.Tests.Math;

namespace Vastel.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Streams_must_match_the_vertex_count_and_indices_must_name_vertices()
    {
        var mesh = new Mesh { Vertices = new Vector3[4] };
        Assert.Throws<ArgumentException>(() => mesh.Uv = new Vector2[3]);
        Assert.Throws<ArgumentException>(() => mesh.Normals = new Vector3[5]);
        // Four vertices allow indices 0 to 3, so 4 is the first one out of range. The last
        // rejected list is in range but is not a multiple of three.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 4], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, -1], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        mesh.SetTriangles([0, 1, 3], 0);
        // UV channels count from zero here while the properties count from one, so channel 2 is
        // read back as `Uv3`.
        mesh.SetUVs(2, new Vector2[4]);
        Assert.Equal(4, mesh.Uv3.Length);
    }

    [Fact]
    public void A_new_vertex_count_drops_the_streams_and_the_triangles_that_no_longer_fit()
    {
        var mesh = Primitives.Cube(Vector3.One);
        mesh.Vertices = new Vector3[30];
        Assert.Empty(mesh.Uv);
        Assert.Empty(mesh.Normals);
        // With 30 vertices the cube's 36 indices still name existing ones and are kept, whereas 3
        // vertices leave some dangling and the whole list goes.
        Assert.Equal(36, mesh.Triangles.Length);
        mesh.Vertices = new Vector3[3];
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void Bounds_cover_the_vertices_and_transform_to_world()
    {
        var mesh = new Mesh { Vertices = [new(-1, 0, 2), new(3, -2, 5), new(0, 4, 3)] };
        mesh.SetTriangles([0, 1, 2], 0);
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, -2, 2), new Vector3(3, 4, 5)), mesh.Bounds);

        // Scale doubles y to -4..8. The 90 degree yaw sends z to x and x to -z, so x becomes 2..5
        // plus the offset 10, and z becomes -3..1.
        var turned = mesh.Bounds.Transformed(Matrix4x4.TRS(new Vector3(10, 0, 0), Quaternion.Euler(0, 90, 0), new Vector3(1, 2, 1)));
        QuaternionTests.AssertClose(new Vector3(12, -4, -3), turned.Min);
        QuaternionTests.AssertClose(new Vector3(15, 8, 1), turned.Max);
    }

    [Fact]
    public void Cube_faces_wind_clockwise_from_outside_and_tangents_follow_u()
    {
        var mesh = Primitives.Cube(new Vector3(2, 2, 2));
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var n = mesh.Normals;
        var tan = mesh.Tangents;
        var uv = mesh.Uv;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cube is centred on the origin, so a corner's own position points outwards and
            // can stand in for the outward direction.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, v[t[i]]) > 0, $"triangle {i / 3} faces inwards");
        }

        for (var i = 0; i < v.Length; i++)
        {
            Assert.Equal(0f, Vector3.Dot(n[i], tan[i].Xyz), 4);
            Assert.Equal(1f, tan[i].Xyz.Magnitude, 4);
        }

        // On each face, moving along the tangent increases u, and along cross(n, t) * w increases v.
        for (var i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1];
            var duv = uv[b] - uv[a];
            var dp = v[b] - v[a];
            var bitangent = Vector3.Cross(n[a], tan[a].Xyz) * tan[a].w;
            // The cube's side is 2 and its UVs run over 0..1, hence the division: an edge of
            // length 2 along the tangent must change u by 1.
            Assert.Equal(duv.x, Vector3.Dot(dp, tan[a].Xyz) / 2f, 4);
            Assert.Equal(duv.y, Vector3.Dot(dp, bitangent) / 2f, 4);
        }
    }
}
