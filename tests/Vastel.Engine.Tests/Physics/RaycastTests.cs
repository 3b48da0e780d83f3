/*
 * Checks ray casts against box, mesh and plane colliders: distance, normal, layer, order and which
 * colliders take part. The casts are static calls that take no world, so the constructor makes a
 * fresh world current and the tests build their objects in it. Dispose empties that world and puts
 * the earlier one back. Most rays start at the origin and run along +z, so a hit distance is
 * simply the z of the face that was struck.
 */
using Vastel.Engine.Tests.Math;

namespace Vastel.Engine.Tests.Physics;

public class RaycastTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the world that was current
    /// before the test replaced it.
    /// </summary>
    private readonly World previous = World.Current;
    private readonly World world = new();

    public RaycastTests() => World.Current = world;

    public void Dispose()
    {
        // Loops over a copy, because destroying a root changes the collection being walked.
        foreach (var root in world.Roots.ToArray())
        {
            GameObject.Destroy(root);
        }

        World.Current = previous;
    }

    [Fact]
    public void A_ray_hits_the_near_face_of_a_turned_and_scaled_box_at_the_right_distance()
    {
        var box = new GameObject("box", world: world);
        box.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        box.Transform.Position = new Vector3(0, 0, 10);
        box.Transform.LocalScale = new Vector3(2, 2, 4);
        box.Transform.Rotation = Quaternion.Euler(0, 90, 0);

        // Turned 90 degrees about y, the box's local z (4 long) lies along world x; along world z it is 2 deep.
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Forward), out var hit));
        // The centre is at z = 10 and half the depth of 2 is 1, so the near face is at 10 - 1 = 9.
        Assert.Equal(9f, hit.Distance, 4);
        QuaternionTests.AssertClose(new Vector3(0, 0, 9), hit.Point);
        QuaternionTests.AssertClose(Vector3.Back, hit.Normal);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);

        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(-10, 0, 10), Vector3.Right), out hit));
        // Along x the box is 4 long, so its left face is at x = -2, and a ray from x = -10 travels
        // 8.
        Assert.Equal(8f, hit.Distance, 4);
        QuaternionTests.AssertClose(Vector3.Left, hit.Normal);
    }

    /// <summary>
    /// The box these rows are cast at is 2 wide, centred at z = 10 and on layer 3. Its near face is
    /// therefore at z = 9, between the limits 8.9 and 9.1, and its side is at x = 1, just short of
    /// the ray at 1.01.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, bool> Misses => new()
    {
        // name, origin, direction, max distance, layer mask, expect hit
        { "beyond the max distance", Vector3.Zero, Vector3.Forward, 8.9f, Engine.Physics.AllLayers, false },
        { "just within it", Vector3.Zero, Vector3.Forward, 9.1f, Engine.Physics.AllLayers, true },
        { "layer masked out", Vector3.Zero, Vector3.Forward, 100f, ~(1 << 3), false },
        { "only its layer", Vector3.Zero, Vector3.Forward, 100f, 1 << 3, true },
        { "pointing away", Vector3.Zero, Vector3.Back, 100f, Engine.Physics.AllLayers, false },
        { "starting inside the box", new Vector3(0, 0, 10), Vector3.Forward, 100f, Engine.Physics.AllLayers, false },
        { "passing beside it", new Vector3(1.01f, 0, 0), Vector3.Forward, 100f, Engine.Physics.AllLayers, false },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void Distance_layer_and_direction_limits(string name, Vector3 origin, Vector3 direction, float maxDistance, int mask, bool expected)
    {
        var box = new GameObject("box", world: world) { Layer = 3 };
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        box.Transform.Position = new Vector3(0, 0, 10);
        // The row's name is the assertion message, so a failure tells which case broke.
        Assert.True(expected == Engine.Physics.Raycast(new Ray(origin, direction), out _, maxDistance, mask), name);
    }

    [Fact]
    public void The_nearest_of_several_colliders_wins_whatever_their_order()
    {
        // The nearest box is created second, so neither taking the first collider found nor the
        // last gives the right answer.
        foreach (var z in new[] { 20f, 5f, 12f })
        {
            var b = new GameObject($"box{z}", world: world);
            b.AddComponent<BoxCollider>();
            b.Transform.Position = new Vector3(0, 0, z);
        }

        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.Forward), out var hit));
        Assert.Equal("box5", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Distance, 4);
        // RaycastAll must return the hits sorted by distance. Each box reaches 0.5 towards the
        // ray, so centres at 5, 12 and 20 give 4.5, 11.5 and 19.5.
        Assert.Equal(new[] { 4.5f, 11.5f, 19.5f }, Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.Forward)).Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Hidden_and_disabled_colliders_are_not_hit()
    {
        var a = new GameObject("a", world: world);
        var collider = a.AddComponent<BoxCollider>();
        a.Transform.Position = new Vector3(0, 0, 5);
        var ray = new Ray(Vector3.Zero, Vector3.Forward);
        collider.Enabled = false;
        Assert.False(Engine.Physics.Raycast(ray));
        collider.Enabled = true;
        a.SetActive(false);
        Assert.False(Engine.Physics.Raycast(ray));
        a.SetActive(true);
        // The hit has to come back here, otherwise the miss after Destroy would prove nothing.
        Assert.True(Engine.Physics.Raycast(ray));
        GameObject.Destroy(a);
        Assert.False(Engine.Physics.Raycast(ray));
    }

    // A quad facing -z (towards the ray's origin) before any turn.
    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(1f, 180f, false)] // back face: mesh colliders are hit from the front only
    [InlineData(-1f, 0f, true)] // mirrored, it still faces the way the renderer draws it
    [InlineData(-1f, 180f, false)]
    public void Mesh_colliders_are_hit_on_the_faces_the_renderer_draws(float scaleX, float yaw, bool expected)
    {
        var quad = new GameObject("quad", world: world);
        var mesh = Primitives.Quad(2, 2);
        quad.AddComponent<MeshFilter>().Mesh = mesh;
        quad.AddComponent<MeshCollider>();
        quad.Transform.Position = new Vector3(0, 0, 4);
        // A scale of -1 mirrors the quad and so reverses the winding of its triangles in world
        // space. A front-face test that ignored this would swap the results of the two mirrored
        // rows.
        quad.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        quad.Transform.Rotation = Quaternion.Euler(0, yaw, 0);

        // The ray is off centre so that it meets the inside of one triangle, not the diagonal that
        // both share.
        var hitSomething = Engine.Physics.Raycast(new Ray(new Vector3(0.5f, 0.25f, 0), Vector3.Forward), out var hit);
        Assert.Equal(expected, hitSomething);
        if (expected)
        {
            Assert.Equal(4f, hit.Distance, 4);
            QuaternionTests.AssertClose(Vector3.Back, hit.Normal);
            Assert.InRange(hit.TriangleIndex, 0, 1);
        }

        mesh.Destroy();
    }

    [Fact]
    public void A_plane_is_hit_from_both_sides_with_the_normal_towards_the_ray()
    {
        var ground = new GameObject("ground", world: world);
        ground.AddComponent<PlaneCollider>();
        ground.Transform.Position = new Vector3(0, -2, 0);

        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(3, 4, 0), Vector3.Down), out var hit));
        // From y = 4 down to the plane at y = -2 is 6. The plane has no edge at x = 3.
        Assert.Equal(6f, hit.Distance, 4);
        QuaternionTests.AssertClose(Vector3.Up, hit.Normal);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, -5, 0), Vector3.Up), out hit));
        QuaternionTests.AssertClose(Vector3.Down, hit.Normal);
        // This ray runs parallel to the plane, 6 above it, and never meets it.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 4, 0), Vector3.Right)));
    }
}
