/*
 * Checks how ShoeLoader turns binary shoe and legs payloads into game objects, swaps their
 * materials and releases them, along with its normal calculation and Mesh.LoadBinary. The loading
 * tests build a payload with ModelFixtures, put its bytes into a Shoes, call LoadShoes, inspect
 * modelLeft and modelRight, and call UnloadShoes where something was built. The constructor makes
 * a fresh World current and Dispose restores the earlier one, so object counts cover just the
 * running test. FannedBox and Corrupt prepare inputs for the mesh tests.
 */
using Shoe_Services;
using Vastel.Engine;
using Vastel.Formats;

namespace Vastel.App.Tests.models;

/// <summary>
/// World.Current is process-wide, and xUnit does not run classes of one collection in parallel, so
/// no other class of this collection can replace the world in the middle of a test.
/// </summary>
[Collection(AppStateCollection.Name)]
public sealed class ShoeObjectTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the world that was
    /// current before the constructor installs its own.
    /// </summary>
    private readonly World previous = World.Current;
    private readonly World world = new();

    public ShoeObjectTests() => World.Current = world;

    public void Dispose() => World.Current = previous;

    [Fact]
    public void Corner_normals_are_shared_by_coincident_vertices_and_weighted_by_face_area()
    {
        // A 1 x 2 x 3 box; each face is a fan of four triangles around its centre, so each corner touches half
        // of every adjacent face and area weighting gives exactly (b*c, a*c, a*b) at the (+,+,+) corner.
        var mesh = FannedBox(new Vector3(1, 2, 3));
        var n = ShoeLoader.RecalculateNormals(mesh);
        var v = mesh.Vertices;
        var expected = new Vector3(6, 3, 2).Normalized;
        // Each of the three faces meeting at this corner has its own copy of the vertex, hence
        // three indices. Exact equality works because 0.5, 1 and 1.5 are exact in binary floating
        // point.
        var corner = Enumerable.Range(0, v.Length).Where(i => v[i] == new Vector3(0.5f, 1, 1.5f)).ToArray();
        Assert.Equal(3, corner.Length);
        foreach (var i in corner)
        {
            VectorAssert.Close(expected, n[i], 1e-5f);
        }

        // A face centre is on its own: it keeps its face's normal.
        var top = Array.FindIndex(v, p => p == new Vector3(0, 1, 0));
        VectorAssert.Close(Vector3.Up, n[top], 1e-5f);
    }

    [Fact]
    public void Degenerate_triangles_add_nothing_and_leave_their_own_vertices_at_zero()
    {
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(5, 5, 5), new(6, 6, 6), new(7, 7, 7), new(0, 0, 0)],
        };

        // One real triangle, one collinear one, and one that repeats a vertex of the real one.
        mesh.SetTriangles([0, 1, 2, 3, 4, 5, 6, 1, 1], 0);
        // Triangle 0, 1, 2 gives (0,1,0) x (1,0,0) = (0,0,-1), which is Back. Vertices 3, 4 and 5
        // lie on one line and 6, 1, 1 has two equal corners, so both of those cross products are
        // zero.
        var n = ShoeLoader.RecalculateNormals(mesh);
        VectorAssert.Close(Vector3.Back, n[0]);
        VectorAssert.Close(Vector3.Back, n[6]); // same position as vertex 0: grouped with it
        // With no contribution the normal must stay exactly zero, not turn into NaN through
        // division by a zero length.
        Assert.Equal(Vector3.Zero, n[3]);
        Assert.Equal(Vector3.Zero, n[4]);
    }

    [Fact]
    public void A_model_with_only_a_left_file_gets_a_mirrored_right_shoe_sharing_its_mesh_and_maps()
    {
        // binaryDataRight stays unset, which makes the loader derive the right shoe from the left
        // one.
        var shoes = new Shoes { binaryDataLeft = ModelFixtures.ShoePayload(new Color32(200, 0, 0, 255)).ToPayload() };
        ShoeLoader.LoadShoes(shoes);

        var left = shoes.modelLeft!;
        var right = shoes.modelRight!;
        Assert.Equal("Shoe", left.Name);
        Assert.False(left.ActiveSelf);
        Assert.False(right.ActiveSelf);
        VectorAssert.Close(new Vector3(0, 0, 500), left.Transform.Position);
        // The -1 on x is the mirror; it lets the right shoe use the left shoe's mesh unchanged.
        VectorAssert.Close(new Vector3(-1, 1, 1), right.Transform.LocalScale);
        Assert.Same(left.GetComponent<MeshFilter>()!.Mesh, right.GetComponent<MeshFilter>()!.Mesh);

        var lm = left.GetComponent<MeshRenderer>()!.Material!;
        var rm = right.GetComponent<MeshRenderer>()!.Material!;
        // Each shoe has its own material and mask but shares the colour map, so a mask written for
        // one shoe leaves the other alone.
        Assert.NotSame(lm, rm);
        Assert.Same(lm.GetTexture("_MainTex"), rm.GetTexture("_MainTex"));
        Assert.NotSame(lm.GetTexture("_Mask"), rm.GetTexture("_Mask"));
        Assert.Equal("Custom/Standard_Mask_Transparent", lm.Shader.Name);

        // The maps were decoded in their layouts: colour as RGB, metallic as one channel.
        var main = (Texture2D)lm.GetTexture("_MainTex")!;
        Assert.Equal((TextureFormat.RGB24, 4, 4), (main.Format, main.Width, main.Height));
        Assert.Equal(new Color32(200, 0, 0, 255), main.GetPixels32()[0]);
        Assert.Equal(TextureFormat.R8, ((Texture2D)lm.GetTexture("_MetallicMap")!).Format);
        // A new mask is all zeros, the value at which the try-on shader leaves the shoe visible.
        Assert.Equal(new byte[4], ((Texture2D)lm.GetTexture("_Mask")!).GetRawTextureData());

        // Both shoes released: shared things go once, nothing throws, everything is gone.
        var mesh = left.GetComponent<MeshFilter>()!.Mesh!;
        ShoeLoader.UnloadShoes(shoes);
        Assert.Null(shoes.modelLeft);
        Assert.Null(shoes.modelRight);
        Assert.True(left.IsDestroyed && right.IsDestroyed && mesh.IsDestroyed && main.IsDestroyed && lm.IsDestroyed && rm.IsDestroyed);
    }

    [Fact]
    public void A_rejected_right_file_falls_back_to_the_mirror_and_a_rejected_left_file_builds_nothing()
    {
        var good = ModelFixtures.ShoePayload(new Color32(0, 200, 0, 255)).ToPayload();
        // The right file is cut to its first 40 bytes, so it is rejected while the left one stays
        // valid.
        var shoes = new Shoes { binaryDataLeft = good, binaryDataRight = good[..40] };
        ShoeLoader.LoadShoes(shoes);
        Assert.NotNull(shoes.modelLeft);
        VectorAssert.Close(new Vector3(-1, 1, 1), shoes.modelRight!.Transform.LocalScale);
        ShoeLoader.UnloadShoes(shoes);

        // Counted after the unload above and compared after the failed load: a rejected left file
        // must leave no half-built objects in the world, even though the right file is good here.
        var before = world.AllObjects().Count();
        var broken = new Shoes { binaryDataLeft = good[..^10], binaryDataRight = good };
        ShoeLoader.LoadShoes(broken);
        Assert.Null(broken.modelLeft);
        Assert.Null(broken.modelRight);
        Assert.Equal(before, world.AllObjects().Count());
    }

    [Fact]
    public void Switching_to_the_viewer_and_back_keeps_the_maps_and_renews_the_mask()
    {
        var shoes = new Shoes { binaryDataLeft = ModelFixtures.ShoePayload(new Color32(10, 20, 30, 255)).ToPayload() };
        ShoeLoader.LoadShoes(shoes);
        var renderer = shoes.modelLeft!.GetComponent<MeshRenderer>()!;
        var original = renderer.Material!;
        var maps = new[] { "_MainTex", "_BumpMap", "_SmoothnessMap", "_MetallicMap", "_AlphaMap" }.Select(original.GetTexture).ToArray();
        var firstMask = original.GetTexture("_Mask")!;

        // LoadShoes leaves the fitting shader in place, so this is a real switch: the old material
        // and its mask are destroyed, while the five maps must survive for the next material.
        ShoeLoader.ChangeShoeMaterial(shoes.modelLeft, ShoeLoader.ShaderType.Viewer);
        Assert.Equal("Custom/Standard_Mask", renderer.Material!.Shader.Name);
        Assert.Null(renderer.Material.GetTexture("_Mask"));
        Assert.True(firstMask.IsDestroyed);
        Assert.True(original.IsDestroyed);

        // The first mask is gone, so going back has to create another, again all zeros. The maps
        // must be the same textures as before, compared one by one in the order of the names.
        ShoeLoader.ChangeShoeMaterial(shoes.modelLeft, ShoeLoader.ShaderType.Fitting);
        var m = renderer.Material!;
        Assert.Equal("Custom/Standard_Mask_Transparent", m.Shader.Name);
        Assert.Equal(new byte[4], ((Texture2D)m.GetTexture("_Mask")!).GetRawTextureData());
        Assert.Equal(maps, new[] { "_MainTex", "_BumpMap", "_SmoothnessMap", "_MetallicMap", "_AlphaMap" }.Select(m.GetTexture));
        Assert.All(maps, t => Assert.False(t!.IsDestroyed));
        ShoeLoader.UnloadShoes(shoes);
    }

    [Fact]
    public void A_legs_model_becomes_clothes_with_its_bone_tree_and_a_skinned_child()
    {
        var shoes = new Shoes { binaryDataLeft = ModelFixtures.LegsPayload().ToPayload() };
        ShoeLoader.LoadShoes(shoes);
        var clothes = shoes.modelLeft!;
        // Legs are a single model: the result goes into modelLeft and no mirrored partner is made.
        Assert.Null(shoes.modelRight);
        Assert.Equal("Clothes", clothes.Name);
        Assert.False(clothes.ActiveSelf);
        Assert.Null(clothes.GetComponent<MeshRenderer>());

        var smr = clothes.Transform.Find("SMR")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        // Skin weights refer to bones by index, so the order is checked as well as the parent
        // links.
        Assert.Equal(new[] { "thigh_l", "calf_l", "thigh_r" }, smr.Bones.Select(b => b.GameObject.Name));
        Assert.Same(clothes.Transform, smr.Bones[0].Parent);
        Assert.Same(smr.Bones[0], smr.Bones[1].Parent);
        Assert.Same(smr.Bones[2], smr.RootBone); // with several roots, the last one
        // Position is in world space and so includes the parent's offset; the angle checked next
        // is local to the parent bone.
        VectorAssert.Close(new Vector3(90, -400, 0), smr.Bones[1].Position);
        Assert.Equal(10f, smr.Bones[1].LocalEulerAngles.x, 3);
        Assert.Equal(new Vector3(200, 200, 200), smr.LocalBounds.Size);
        Assert.Equal(3, smr.SharedMesh!.BoneWeights.Length);

        // The clothes carry no renderer of their own, so a material change leaves them as they are.
        var material = smr.Material;
        ShoeLoader.ChangeShoeMaterial(clothes, ShoeLoader.ShaderType.Viewer);
        Assert.Same(material, smr.Material);
        ShoeLoader.UnloadShoes(shoes);
        Assert.True(smr.SharedMesh.IsDestroyed);
    }

    [Fact]
    public void An_unknown_model_type_builds_no_object()
    {
        var data = ModelFixtures.ShoePayload(new Color32(1, 2, 3, 255));
        // C# lets a number be cast to an enum without a matching member, so CreateModelObject must
        // answer a type it cannot build with null and leave nothing behind.
        data.type = (ModelBobjData.Type)7;
        var before = world.AllObjects().Count();
        Assert.Null(ShoeLoader.CreateModelObject(data));
        Assert.Equal(before, world.AllObjects().Count());
    }

    [Fact]
    public void Binary_mesh_data_fills_the_mesh_in_stream_order_and_bad_data_leaves_it_alone()
    {
        var source = new BinaryMesh
        {
            Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            Uv0 = [new(0, 0), new(1, 0), new(0, 1)],
            Normals = [new(0, 0, -1), new(0, 0, -1), new(0, 0, -1)],
            Indices = [0, 1, 2],
        };
        var bytes = source.ToBytes();
        Assert.Equal(0x09, bytes[16]);
        // The log is process-wide: other test classes write to it from their own threads at the same time.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // A named function, so that the same delegate can be removed again in the finally block.
        void Listen(LogLevel _, string line) => lines.Enqueue(line);
        Log.Written += Listen;
        var mesh = new Mesh();
        try
        {
            Assert.True(mesh.LoadBinary(bytes));
        }
        finally
        {
            // Log.Written outlives this test; without the finally, an exception in LoadBinary
            // would leave the listener attached.
            Log.Written -= Listen;
        }

        Assert.Equal(new Vector3(1, 0, 0), mesh.Vertices[1]);
        Assert.Equal(new Vector2(0, 1), mesh.Uv[2]);
        Assert.Equal(Vector3.Back, mesh.Normals[0]);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        Assert.Equal(new[] { "UV Count : 3", "Normal Count : 3" }, lines);

        // In order: the last four bytes missing, just the first 19 bytes, an empty array, and one
        // flipped bit in byte 0 and in byte 2. The mesh filled above is reused, so its three
        // vertices must still be there after each failure.
        foreach (var bad in new[] { bytes[..^4], bytes[..19], [], Corrupt(bytes, 0), Corrupt(bytes, 2) })
        {
            Assert.False(mesh.LoadBinary(bad));
            Assert.Equal(3, mesh.VertexCount);
        }

        Assert.False(mesh.LoadBinary(null));
    }

    /// <summary>
    /// Flips one bit, so the byte is sure to differ, and works on a clone because the cases share
    /// one source array.
    /// </summary>
    private static byte[] Corrupt(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>
    /// Builds a box centred on the origin with five vertices per face, a centre and four corners:
    /// 30 vertices and 24 triangles. Faces share no vertices, so RecalculateNormals has to match
    /// the corners by position.
    /// </summary>
    private static Mesh FannedBox(Vector3 size)
    {
        var h = size * 0.5f;
        var v = new List<Vector3>();
        var t = new List<int>();
        // In each row n is the outward normal, and u and w are chosen so that u x w = n, for
        // instance Up x Forward = Right. Swapping u and w would turn that face's winding, and so
        // its normal, inwards.
        foreach (var (n, u, w) in new[]
        {
            (Vector3.Right, Vector3.Up, Vector3.Forward), (Vector3.Left, Vector3.Forward, Vector3.Up),
            (Vector3.Up, Vector3.Forward, Vector3.Right), (Vector3.Down, Vector3.Right, Vector3.Forward),
            (Vector3.Forward, Vector3.Right, Vector3.Up), (Vector3.Back, Vector3.Up, Vector3.Right),
        })
        {
            var c = Vector3.Scale(n, h);
            var su = Vector3.Scale(u, h);
            var sw = Vector3.Scale(w, h);
            // Taken before the face's vertices are added, so it is the index of the face centre:
            // 0, 5, 10 and so on.
            var k = v.Count;
            v.AddRange([c, c - su - sw, c + su - sw, c + su + sw, c - su + sw]);
            for (var i = 0; i < 4; i++)
            {
                // The modulo closes the fan: i = 3 gives k, k + 4, k + 1.
                t.AddRange([k, k + 1 + i, k + 1 + ((i + 1) % 4)]);
            }
        }

        var mesh = new Mesh { Vertices = v.ToArray() };
        mesh.SetTriangles(t.ToArray(), 0);
        return mesh;
    }
}
