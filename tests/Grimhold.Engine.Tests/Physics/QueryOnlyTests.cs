/*
 * Tests box colliders marked QueryOnly: rays, overlaps and sweeps must find them at their current
 * pose, while the solver lets bodies pass through them. The first tests move, disable, re-parent
 * and destroy limbs of a small two-box body and check hits against distances worked out by hand.
 * The last test compares scene-wide raycasts over a dense grid of rays with the nearest hit found
 * by asking each box separately, before and after a change to the hierarchy. Queries and changes
 * run inside PhysicsScene.In so that the test's runtime is current.
 */
using System.Numerics;
using E = Grimhold.Engine;

namespace Grimhold.Engine.Tests.Physics;

/// <summary>Hit boxes that only queries see: found by rays, overlaps and sweeps where they are now, ignored by the solver.</summary>
public class QueryOnlyTests
{
    /// <summary>A body root with two query-only limb boxes, one ahead of the other along +Z.</summary>
    static (GameObject Root, BoxCollider Near, BoxCollider Far) Body(PhysicsScene s, Vector3 at)
    {
        // Seen from the root, near spans z 1.5 to 2.5 and far spans z 3.5 to 4.5, both centred at
        // height 1, so a forward ray at that height meets near first.
        var root = new GameObject("body");
        root.Transform.Position = at;
        var near = root.AddChild("near", new Vector3(0f, 1f, 2f)).AddComponent(new BoxCollider { Size = Vector3.One, QueryOnly = true });
        var far = root.AddChild("far", new Vector3(0f, 1f, 4f)).AddComponent(new BoxCollider { Size = Vector3.One, QueryOnly = true });
        s.Rt.Scene.Add(root);
        return (root, near, far);
    }

    [Fact]
    public void Rays_overlaps_and_sweeps_find_them_where_their_body_has_moved()
    {
        using var s = new PhysicsScene();
        var (root, near, far) = Body(s, Vector3.Zero);
        // The body stands at x 0, 5 and 10 in turn; the first round queries it unmoved, the later
        // ones straight after a move.
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(i * 5f, 0f, 0f);
            s.In(() => root.Transform.Position = at);
            s.In(() =>
            {
                var origin = at + new Vector3(0f, 1f, 0f);
                Assert.True(E.Physics.Raycast(origin, Vec.Forward, out var hit, 20f));
                Assert.Same(near, hit.Collider);
                // Near's centre is 2 ahead and half its depth is 0.5, which leaves 1.5.
                Assert.Equal(1.5f, hit.Distance, 3);
                Assert.Equal(new[] { "near", "far" }, E.Physics.RaycastAll(origin, Vec.Forward, 20f).Select(h => h.Collider!.Name));
                // The sphere sits on far's centre and reaches back to 3.4 ahead of the body, short
                // of near's back face at 2.5.
                Assert.Equal(new[] { "far" }, E.Physics.OverlapSphere(at + new Vector3(0f, 1f, 4f), 0.6f).Select(c => c.Name));
                Assert.True(E.Physics.SphereCast(origin, 0.3f, Vec.Forward, out var swept, 20f));
                Assert.Same(near, swept.Collider);
                if (i > 0) Assert.False(E.Physics.Raycast(origin - new Vector3(5f, 0f, 0f), Vec.Forward, out _, 20f)); // gone from where it was
            });
        }
        GC.KeepAlive(far);
    }

    [Fact]
    public void A_removed_or_disabled_one_is_no_longer_found_and_one_moved_to_another_body_goes_with_it()
    {
        using var s = new PhysicsScene();
        var (_, near, far) = Body(s, Vector3.Zero);
        var (other, _, _) = Body(s, new Vector3(10f, 0f, 0f));
        var origin = new Vector3(0f, 1f, 0f);
        // With near off, the same ray must pass through its place and meet far.
        s.In(() => near.Enabled = false);
        Assert.Same(far, s.In(() => E.Physics.Raycast(origin, Vec.Forward, out var h, 20f) ? h.Collider : null));
        // keepWorld false keeps far's local (0, 1, 4), so it jumps to (10, 1, 4) under the other
        // body. The move below then carries it to z 34, with its front face at 33.5.
        s.In(() => far.transform.SetParent(other.Transform, keepWorld: false));
        s.In(() => other.Transform.Position += new Vector3(0f, 0f, 30f));
        s.In(() =>
        {
            Assert.False(E.Physics.Raycast(origin, Vec.Forward, out _, 20f));
            // The other body's own far box lies at exactly the same place, and its near box is in
            // front. That is why all hits are gathered and far is sought by reference, not by name
            // or as the first hit.
            Assert.Contains(E.Physics.RaycastAll(new Vector3(10f, 1f, 0f), Vec.Forward, 60f), h => h.Collider == far && MathF.Abs(h.Distance - 33.5f) < 1e-3f);
        });
        s.In(() => SceneObject.DestroyImmediate(far.gameObject));
        // The other body's own boxes may still be hit here; only the destroyed one must be
        // missing.
        s.In(() => Assert.DoesNotContain(E.Physics.RaycastAll(new Vector3(10f, 1f, 0f), Vec.Forward, 60f), h => h.Collider == far));
    }

    [Fact]
    public void A_query_blind_to_their_layer_passes_them_and_the_next_that_sees_it_finds_them_moved()
    {
        const int hits = 8;
        using var s = new PhysicsScene();
        var (root, near, far) = Body(s, Vector3.Zero);
        // The layers change after the boxes have joined the scene, so the queries below also
        // depend on that change being noticed.
        s.In(() => { near.gameObject.Layer = hits; far.gameObject.Layer = hits; });
        var origin = new Vector3(0f, 1f, 0f);
        for (int i = 1; i <= 3; i++)
        {
            var at = new Vector3(i * 3f, 0f, 0f);
            // Each move is 3 sideways and the boxes are 1 wide, so a box left at its former place
            // would be missed by the ray from the new one.
            s.In(() => root.Transform.Position = at);
            s.In(() =>
            {
                // Both limbs are on the masked-out layer, so nothing else is there to hit. The
                // second ray uses the default mask and must see the move that this one passed
                // over.
                Assert.False(E.Physics.Raycast(at + origin, Vec.Forward, out _, 20f, ~(1 << hits)));
                Assert.True(E.Physics.Raycast(at + origin, Vec.Forward, out var seen, 20f));
                Assert.Same(near, seen.Collider);
            });
        }
    }

    [Fact]
    public void The_solver_does_not_see_them_a_box_falls_through()
    {
        using var s = new PhysicsScene();
        var slab = new GameObject("slab");
        // The slab spans y -0.5 to 0.5. Were it solid, the unit box would come to rest with its
        // centre near y 1; ending below -2 means it went right through.
        slab.AddComponent(new BoxCollider { Size = new Vector3(4f, 1f, 4f), QueryOnly = true });
        s.Rt.Scene.Add(slab);
        var box = s.DynamicBox("falling", new Vector3(0f, 2f, 0f), Vector3.One);
        s.Rt.RunFrames(60, 0.02f);
        Assert.True(box.Transform.Position.Y < -2f, $"the box rests at {box.Transform.Position}");
        // The falling box is below the slab by now, so the ray from above meets the slab first and
        // shows that queries still see it.
        Assert.True(s.In(() => E.Physics.Raycast(new Vector3(0f, 5f, 0f), Vec.Down, out var h, 10f) && h.Collider!.Name == "slab"));
    }
    /// <summary>What the animation or the game may do to a body between two queries; each reshapes or re-poses a hand two levels down.</summary>
    public static TheoryData<string> Changes => new() { "root moves", "elbow turns", "forearm stretches", "forearm pulls in and reaches out", "arm grows", "hand box grows", "hand moves to another body" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_ray_after_a_change_hits_what_each_hit_box_alone_says_it_hits(string change)
    {
        using var s = new PhysicsScene();
        // In the starting pose the torso is centred at (0, 1, 0) and the hand at (1, 1.4, 0),
        // being 0.4 + 0.3 + 0.3 out along x.
        var root = new GameObject("body");
        var torso = root.AddChild("torso", new Vector3(0f, 1f, 0f)).AddComponent(new BoxCollider { Size = new Vector3(0.6f, 1f, 0.4f), QueryOnly = true });
        var arm = root.AddChild("arm", new Vector3(0.4f, 1.4f, 0f));
        var forearm = arm.AddChild("forearm", new Vector3(0.3f, 0f, 0f));
        var hand = forearm.AddChild("hand", new Vector3(0.3f, 0f, 0f)).AddComponent(new BoxCollider { Size = new Vector3(0.2f, 0.2f, 0.2f), QueryOnly = true });
        s.Rt.Scene.Add(root);
        var other = new GameObject("other");
        other.AddChild("chest", new Vector3(0f, 1f, 0f)).AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f), QueryOnly = true });
        other.Transform.Position = new Vector3(-6f, 0f, 0f);
        s.Rt.Scene.Add(other);
        // rays across the whole body and well beyond, toward +Z and slanted, and from the side
        var rays = new List<(Vector3 O, Vector3 D)>();
        // The grid step of 0.1 is half the hand's width of 0.2, so some rays strike even the
        // smallest box.
        for (float z = -1f; z <= 3f; z += 0.1f)
            for (float y = 0f; y <= 3f; y += 0.1f)
                rays.Add((new Vector3(-8f, y, z), Vec.Right));
        for (float x = -7f; x <= 4f; x += 0.1f)
            for (float y = 0f; y <= 3f; y += 0.1f)
            {
                rays.Add((new Vector3(x, y, -5f), Vec.Forward));
                rays.Add((new Vector3(x, y, -5f), Vector3.Normalize(new Vector3(0.2f, 0.1f, 1f))));
            }
        // Compares every scene raycast with a plain search over the boxes, and fails on a
        // different collider or a distance that differs at three decimals.
        void Agree()
        {
            // ToList runs all the rays here, inside the entered runtime and before any box is
            // asked by itself. A lazy sequence would mix the two and spoil the comparison.
            var got = s.In(() => rays.Select(r => E.Physics.Raycast(r.O, r.D, out var h, 30f) ? (h.Collider, h.Distance) : (null, 0f)).ToList());
            // only now is each box brought up to date on its own, so a stale group above cannot be masked
            var boxes = s.In(() => s.Rt.Scene.FindAll<BoxCollider>());
            for (int i = 0; i < rays.Count; i++)
            {
                var (o, d) = rays[i];
                // The nearest hit among the separate boxes is the expected answer; it stays null
                // when none is hit, which must match a scene ray that missed.
                Collider? best = null;
                float bestD = float.MaxValue;
                s.In(() =>
                {
                    foreach (var b in boxes)
                        if (b.Raycast(new Ray(o, d), out var h, 30f) && h.Distance < bestD) { best = b; bestD = h.Distance; }
                });
                Assert.True(got[i].Collider == best, $"{change}: ray {i} from {o} hit {got[i].Collider?.Name ?? "nothing"}, the boxes say {best?.Name ?? "nothing"}");
                if (best != null) Assert.Equal(bestD, got[i].Distance, 3);
            }
        }
        // The scene is queried both before and after a frame, so the change below meets colliders
        // that have already been taken in, not a fresh scene.
        Agree();
        s.Rt.RunFrames(1, 0.02f);
        Agree();
        // the change and the next ray in the same frame, with no step between
        s.In(() =>
        {
            switch (change)
            {
                case "root moves": root.Transform.Position = new Vector3(1.5f, 0.5f, 2f); break;
                // A quarter turn about z swings the hand from beside the arm to 0.6 above it, at
                // about (0.4, 2, 0).
                case "elbow turns": arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vec.Forward, MathF.PI / 2f); break;
                // The hand moves out to x 0.4 + 2.5 + 0.3 = 3.2, far from the torso it was near.
                case "forearm stretches": forearm.Transform.LocalPosition = new Vector3(2.5f, 0f, 0f); break;
                case "forearm pulls in and reaches out":
                    // out, pulled in while the torso leans out (so the reach is taken again), and out less far,
                    // each with a ray that misses between
                    foreach (var x in new[] { 2.5f, 0.05f, 2f })
                    {
                        // The values are used along z, not x: the hand goes to (0.7, 1.4, 2.5),
                        // then z 0.05, then z 2.
                        forearm.Transform.LocalPosition = new Vector3(0f, 0f, x);
                        if (x < 1f) torso.transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
                        // Starting at z -5 with a reach of 1, the ray ends at z -4, before any
                        // box. It is there to make a query happen between the poses.
                        Assert.False(E.Physics.Raycast(new Vector3(3f, 2.8f, -5f), Vec.Forward, out _, 1f));
                    }
                    break;
                // The scale also stretches the offsets below the arm: the hand's centre goes to x
                // 0.4 + 4 × 0.6 = 2.8 and its box becomes 0.8 wide.
                case "arm grows": arm.Transform.LocalScale = new Vector3(4f, 4f, 4f); break;
                case "hand box grows": hand.Size = new Vector3(1.5f, 1.5f, 1.5f); break;
                // Keeping its local (0.3, 0, 0), the hand ends at (-5.7, 0, 0), which the ray grid
                // still covers since it starts at x -7 and y 0.
                case "hand moves to another body": hand.transform.SetParent(other.Transform, keepWorld: false); break;
            }
        });
        Agree();
        s.Rt.RunFrames(1, 0.02f);
        Agree();
        GC.KeepAlive(torso);
    }
}
