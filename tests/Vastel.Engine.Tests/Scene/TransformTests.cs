/*
 * Checks how a Transform composes its pose and active state with those of its ancestors, and how
 * World lookups and its root list follow the tree. Each test builds its own World with small
 * GameObject chains, so no state passes between tests. Poses go through
 * QuaternionTests.AssertClose or an angle limit because rotation leaves float error. Several tests
 * change the parent after reading the child, so a value kept from the first read would show up as
 * a failure.
 */
using Vastel.Engine;
using Vastel.Engine.Tests.Math;

namespace Vastel.Engine.Tests.Scene;

public class TransformTests
{
    [Fact]
    public void Child_positions_rotations_and_scales_are_local_to_the_parent()
    {
        var world = new World();
        var parent = new GameObject("parent", world: world);
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = Quaternion.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale applies first, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2),
        // the 90° yaw turns it to (2, 0, 0), and the parent's (1, 0, 0) gives (3, 0, 0).
        QuaternionTests.AssertClose(new Vector3(3, 0, 0), child.Transform.Position);
        QuaternionTests.AssertClose(Vector3.Right, child.Transform.Forward);
        QuaternionTests.AssertClose(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(3, 0, 0)));

        // Moving the parent moves the child: the cached matrix must be invalidated down the tree.
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        QuaternionTests.AssertClose(new Vector3(2, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_when_asked()
    {
        var world = new World();
        var a = new GameObject("a", world: world);
        a.Transform.Position = new Vector3(0, 0, 10);
        a.Transform.Rotation = Quaternion.Euler(0, 45, 0);
        var b = new GameObject("b", world: world);
        b.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.Rotation = Quaternion.Euler(0, -90, 0);

        a.Transform.SetParent(b.Transform, worldPositionStays: true);
        QuaternionTests.AssertClose(new Vector3(0, 0, 10), a.Transform.Position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 45, 0), a.Transform.Rotation) < 0.01f);
        // Exactly one of the two may be a root now: b stays, and a must have left the list when it
        // gained a parent.
        Assert.Single(world.Roots, r => r == a || r == b);

        // Without keeping the world pose, the local one survives. Under b it was (10, 0, 5), so a
        // jumps there from (0, 0, 10).
        a.Transform.SetParent(null, worldPositionStays: false);
        QuaternionTests.AssertClose(a.Transform.LocalPosition, a.Transform.Position);
        Assert.Contains(a, world.Roots);
    }

    [Fact]
    public void Find_by_name_and_tag_sees_only_active_objects()
    {
        var world = new World();
        var root = new GameObject("root", world: world);
        var main = new GameObject("main", root.Transform) { Tag = "Main" };
        var hidden = new GameObject("hidden", root.Transform) { Tag = "Localize" };
        // The label's own flag stays on throughout; only its hidden parent keeps it out of the
        // searches below.
        new GameObject("label", hidden.Transform) { Tag = "Localize" }.SetActive(true);
        hidden.SetActive(false);

        Assert.Same(main, world.FindWithTag("Main"));
        Assert.Null(world.Find("hidden"));
        Assert.Null(world.Find("label"));
        Assert.Empty(world.FindAllWithTag("Localize"));
        // A path search from a Transform does reach inactive objects, unlike the World searches.
        Assert.Equal("label", root.Transform.Find("hidden/label")!.GameObject.Name);

        hidden.SetActive(true);
        Assert.Equal(2, world.FindAllWithTag("Localize").Length);
    }

    [Fact]
    public void Moving_a_node_under_a_hidden_parent_hides_it_and_back_shows_it()
    {
        var world = new World();
        var hidden = new GameObject("hidden", world: world);
        hidden.SetActive(false);
        var shown = new GameObject("shown", world: world);
        var child = new GameObject("child", shown.Transform);
        var grandchild = new GameObject("grandchild", child.Transform);

        // The grandchild is never touched itself, so its state has to come down through the moved
        // child.
        child.Transform.SetParent(hidden.Transform);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(grandchild.ActiveInHierarchy);
        // Built straight under a hidden parent, too.
        Assert.False(new GameObject("late", hidden.Transform).ActiveInHierarchy);

        child.Transform.SetParent(shown.Transform);
        Assert.True(grandchild.ActiveInHierarchy);
    }

    [Fact]
    public void A_node_cannot_be_parented_under_its_own_descendant()
    {
        var world = new World();
        var a = new GameObject("a", world: world);
        var b = new GameObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
