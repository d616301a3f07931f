/*
 * Tests the transform hierarchy: Euler angles, conversion between local and world space,
 * re-parenting, LookAt, component searches and the version number that tells when a world pose may
 * have changed. Most cases build small trees without a runtime, as transforms work on objects
 * outside a scene; only the component searches need a live one. Expected positions are worked out
 * by hand with +Z as forward, +X as right and +Y as up.
 */
using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations leave small float errors that exact equality would
    /// reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw right
    [InlineData(90, 0, 0, 0, -1, 0)]  // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-45, 0, 0, 0, 0.7071068f, 0.7071068f)]
    public void Euler_angles_turn_forward_the_game_way(float x, float y, float z, float fx, float fy, float fz)
    {
        // Positive pitch turns forward down, so -45 turns it up: Y is sin 45 and Z is cos 45, both
        // 0.7071068.
        Near(new Vector3(fx, fy, fz), Quat.Euler(x, y, z).Rotate(Vec.Forward));
        // The way back is judged by the angle between the two rotations, not by the three numbers,
        // because different Euler triples can describe one rotation, notably at a pitch of 90.
        var back = Quat.ToEuler(Quat.Euler(x, y, z));
        Assert.True(Quat.Angle(Quat.Euler(back), Quat.Euler(x, y, z)) < 0.01f);
    }

    [Fact]
    public void Hierarchy_points_and_directions_round_trip()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.AddChild("c", new Vector3(0, 0, 1));

        Near(new Vector3(12, 0, 0), child.Transform.Position); // local +Z is world +X, scaled by 2
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        var p = new Vector3(3, -4, 5);
        Near(p, parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(p)));
        // The result has length 1 although the parent is scaled by 2: directions take the rotation
        // but not the scale, unlike points.
        Near(Vec.Right, parent.Transform.TransformDirection(Vec.Forward));
        Near(Vec.Forward, parent.Transform.InverseTransformDirection(Vec.Right));

        child.Transform.SetParent(null); // keeps its world pose
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        child.Transform.SetParent(parent.Transform, keepWorld: false); // keeps its local values
        Near(new Vector3(12, 0, 0), child.Transform.LocalPosition);
        // The local X of 12 is doubled by the parent's scale to 24, and the 90 degree yaw turns +X
        // into -Z; adding the parent's position gives (10, 0, -24).
        Near(new Vector3(10, 0, -24), child.Transform.Position);
    }

    [Fact]
    public void Moving_a_parent_moves_the_children_and_look_at_faces_the_point()
    {
        var parent = new GameObject("p");
        var child = parent.AddChild("c", new Vector3(0, 1, 0));
        Near(new Vector3(0, 1, 0), child.Transform.Position);
        parent.Transform.Position = new Vector3(5, 5, 5);
        // The child's position was read before the parent moved, so a cached world pose that was
        // not refreshed would still give (0, 1, 0).
        Near(new Vector3(5, 6, 5), child.Transform.Position);

        var eye = new GameObject("eye");
        eye.Transform.LookAt(new Vector3(0, 0, -10));
        Near(new Vector3(0, 0, -1), eye.Transform.Forward);
        Near(Vec.Up, eye.Transform.Up);
        eye.Transform.LookAt(new Vector3(3, 0, 0));
        Near(Vec.Right, eye.Transform.Forward);
        // Facing +X with up unchanged puts the right-hand side at -Z.
        Near(new Vector3(0, 0, -1), eye.Transform.Right);
    }

    [Fact]
    public void Finding_components_on_parents_children_and_in_the_scene()
    {
        using var rt = TestRuntime.New();
        GameObject root;
        using (rt.Enter())
        {
            root = new GameObject("root");
            root.AddComponent<LifecycleTests.Counter>();
            var mid = root.AddChild("mid");
            var leaf = mid.AddChild("leaf");
            leaf.AddComponent<LifecycleTests.Quiet>();
            var off = root.AddChild("off");
            off.AddComponent<LifecycleTests.Quiet>();
            // Makes the second Quiet inactive. The plain child search and FindAll below must then
            // find one, and only includeInactive finds both.
            off.SetActive(false);
            rt.Scene.Add(root);

            // The search climbs two levels, as neither leaf nor mid has a Counter.
            Assert.Same(root.GetComponent<LifecycleTests.Counter>(), leaf.GetComponentInParent<LifecycleTests.Counter>());
            Assert.Same(leaf.GetComponent<LifecycleTests.Quiet>(), root.GetComponentInChildren<LifecycleTests.Quiet>());
            Assert.Single(root.GetComponentsInChildren<LifecycleTests.Quiet>());
            Assert.Equal(2, root.GetComponentsInChildren<LifecycleTests.Quiet>(includeInactive: true).Count);
            Assert.Single(SceneObject.FindAll<LifecycleTests.Quiet>());
            Assert.NotNull(SceneObject.FindFirst<LifecycleTests.Counter>());
            // Find follows a path from the root, while FindDeep is given a bare name and must
            // reach below the direct children.
            Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
            Assert.Same(leaf.Transform, root.Transform.FindDeep("leaf"));
        }
    }

    [Fact]
    public void Every_change_above_counts_in_a_descendant_even_when_nobody_read_between()
    {
        var root = new GameObject("root");
        var mid = root.AddChild("mid", new Vector3(0, 1, 0));
        var leaf = mid.AddChild("leaf", new Vector3(0, 0, 2));
        var other = new GameObject("other");
        other.Transform.Position = new Vector3(100, 0, 0);
        Near(new Vector3(0, 1, 2), leaf.Transform.Position);

        // Holds each version the leaf has shown so far. Add returns false for a repeat, so a
        // version that falls back to any earlier value fails, not just one equal to the last.
        var seen = new HashSet<int> { leaf.Transform.Version };
        void Changed(string what)
        {
            Assert.True(seen.Add(leaf.Transform.Version), $"{what}: the leaf's version {leaf.Transform.Version} was seen before");
        }
        // two changes above before any read: the second finds the children dirty already
        root.Transform.Position = new Vector3(5, 0, 0);
        Changed("root moved");
        root.Transform.Rotation = Quat.Euler(0, 90, 0);
        Changed("root turned, unread");
        mid.Transform.LocalPosition = new Vector3(0, 2, 0);
        Changed("mid moved, unread");
        // The leaf's local Z of 2 becomes X after the turn, so 5 + 2 gives 7, and mid's new height
        // gives the 2 on Y.
        Near(new Vector3(7, 2, 0), leaf.Transform.Position); // local +Z is world +X after the turn

        // a new parent with a small version of its own: the sum must still not fall back to one seen
        mid.Transform.SetParent(other.Transform, keepWorld: false);
        Changed("mid re-parented");
        // The new parent has no rotation, so the offsets simply add: 100 on X, mid's 2 on Y and
        // the leaf's 2 on Z.
        Near(new Vector3(100, 2, 2), leaf.Transform.Position);
        mid.Transform.SetParent(null, keepWorld: false);
        Changed("mid made a root");
        Near(new Vector3(0, 2, 2), leaf.Transform.Position);
        int settled = leaf.Transform.Version;
        _ = leaf.Transform.WorldMatrix;
        Assert.Equal(settled, leaf.Transform.Version); // reading is no change
    }

    [Theory]
    [InlineData("local position")]
    [InlineData("local rotation")]
    [InlineData("local scale")]
    [InlineData("world position")]
    public void Setting_the_value_a_transform_has_is_no_change_and_another_value_is(string what)
    {
        var root = new GameObject("root");
        root.Transform.Position = new Vector3(1, 2, 3);
        root.Transform.Rotation = Quat.Euler(0, 30, 0);
        var leaf = root.AddChild("leaf", new Vector3(0, 0, 1));
        var t = leaf.Transform;
        // Either writes back the value just read or writes a different one. The world position
        // case moves the root, so the leaf's version has to follow a change made above it.
        void Set(bool same)
        {
            switch (what)
            {
                case "local position": t.LocalPosition = same ? t.LocalPosition : t.LocalPosition + Vec.Up; break;
                case "local rotation": t.LocalRotation = same ? t.LocalRotation : Quat.Euler(0, 45, 0) * t.LocalRotation; break;
                case "local scale": t.LocalScale = same ? t.LocalScale : t.LocalScale * 2f; break;
                case "world position": root.Transform.Position = same ? root.Transform.Position : root.Transform.Position + Vec.Right; break;
            }
        }
        int before = t.Version;
        var pose = t.WorldMatrix;
        Set(same: true);
        Assert.Equal(before, t.Version);
        // Compared exactly, without a tolerance: writing back the same value must not even bring
        // in rounding.
        Assert.Equal(pose, t.WorldMatrix);
        Set(same: false);
        Assert.NotEqual(before, t.Version);
        Assert.NotEqual(pose, t.WorldMatrix);
    }
}
