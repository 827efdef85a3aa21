/*
 * Checks Transform's pose arithmetic, parenting and rotation, and how Instantiate copies a tree of
 * objects. Each test builds small hierarchies of SceneObjects and compares world and local values
 * through Near, since rotations leave rounding errors. The copy test uses RefHolder to tell
 * references inside the copied tree from those outside it.
 */
using System.Numerics;
using Veyra;

namespace Veyra.Tests;

public class TransformTests : EngineFixture
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Parent faces +X after a 90 degree yaw: local forward maps to world +X, scaled by 2.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // The yaw that turns forward to +X also turns right from +X to -Z.
        Near(new Vector3(0, 0, -1), child.Right);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // The inverse undoes position, rotation and scale: (12 - 10) / 2 gives 1 along the
        // parent's local Z.
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void Reparenting_keeps_world_pose_or_local_pose_as_asked()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(5, 0, 0);
        b.Rotation = MathUtil.Euler(0, 45, 0);
        // Keeping the world pose means the local pose must be recomputed against b's offset and 45
        // degree yaw.
        a.SetParent(b, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Position);
        a.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.Position);
        // While a has no parent its local position equals its world position (1, 2, 3). That value
        // is now kept as the local one, so a moves to where b maps it.
        a.SetParent(b, worldPositionStays: false);
        Near(b.TransformPoint(new Vector3(1, 2, 3)), a.Position);
        Assert.Same(b, a.Parent);
        Assert.Equal(1, b.ChildCount);
        // a is already b's child, so putting b under a would close a loop.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(a));
    }

    [Fact]
    public void Look_at_and_rotate_about_own_up()
    {
        var t = new SceneObject("t").Transform;
        t.LookAt(new Vector3(0, 0, -5));
        Near(new Vector3(0, 0, -1), t.Forward);
        t.Rotation = Quaternion.Identity;
        t.Rotate(Vector3.UnitY, 90f);
        Near(Vector3.UnitX, t.Forward);
        t.LocalRotation = MathUtil.Euler(30, 0, 0);
        // The angles are in degrees and come back from a quaternion, so the tolerance is wider
        // than the default.
        Near(new Vector3(30, 0, 0), t.LocalEulerAngles, 1e-2f);
        Assert.True(t.Forward.Y < 0, "positive pitch looks down");
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_inner_references()
    {
        var template = SceneObject.CreateTemplate("bullet");
        var blue = new SceneObject("blue");
        blue.Transform.SetParent(template.Transform, false);
        var holder = template.AddComponent<RefHolder>();
        holder.Child = blue;
        holder.Outside = new SceneObject("outside");
        holder.List = new List<SceneObject> { blue };
        Host.Step();
        // Awake has not run even after a frame, because the holder sits on a template.
        Assert.Equal(0, holder.Awakes);

        // Passing a component copies its whole object tree and returns the matching component of
        // the copy.
        var copy = EngineObject.Instantiate(holder, new Vector3(1, 0, 0), Quaternion.Identity);
        Assert.NotSame(holder, copy);
        // No frame has run since the copy was made, so Awake ran inside Instantiate.
        Assert.Equal(1, copy.Awakes);
        Assert.NotSame(blue, copy.Child);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copy.Child);
        Assert.Same(holder.Outside, copy.Outside);
        Assert.NotSame(holder.List, copy.List);
        // The list is a new one, and its entries are remapped just like plain fields.
        Assert.Same(copy.Child, copy.List[0]);
        Near(new Vector3(1, 0, 0), copy.Transform.Position);
        Assert.False(copy.SceneObject.IsTemplate);
        Assert.True(template.IsTemplate);
    }

    /// <summary>
    /// Holds one reference into its own tree, one outside it and one inside a list, so that each
    /// kind of remapping can be checked. Awakes counts the Awake calls.
    /// </summary>
    private sealed class RefHolder : Behaviour
    {
        public SceneObject? Child;
        public SceneObject? Outside;
        public List<SceneObject> List = new();
        public int Awakes;
        protected override void Awake() => Awakes++;
    }
}
