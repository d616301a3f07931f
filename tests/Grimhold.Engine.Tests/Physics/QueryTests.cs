/*
 * Pins down what the static physics queries answer: which collider is hit, at what distance, and
 * in what order. Most tests build a few shapes with PhysicsScene, query them inside In so that the
 * runtime is current, and compare with distances worked out from the shapes' sizes. Others cover
 * layer masks, triggers, moved or disabled colliders and malformed input. The last one follows a
 * point from world to screen and back into a ray, to show that picking with a camera agrees with
 * the collider and the drawn mesh.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;
using E = Grimhold.Engine;

namespace Grimhold.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_reports_point_normal_distance_and_collider_of_the_nearest_box()
    {
        using var s = new PhysicsScene();
        // The box spans z 4 to 6, so the ray from the origin meets its front face at distance 4,
        // with the normal facing back along the ray.
        var near = s.Box("near", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        s.Box("far", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        s.In(() =>
        {
            Assert.True(E.Physics.Raycast(Vector3.Zero, Vec.Forward, out var hit, 100f));
            Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
            Assert.Equal(4f, hit.Distance, 4);
            Assert.Equal(new Vector3(0, 0, 4), hit.Point);
            Assert.Equal(-Vec.Forward, hit.Normal);
            Assert.Same(near.Transform, hit.Transform);
            Assert.False(E.Physics.Raycast(Vector3.Zero, Vec.Forward, out _, 3.9f)); // too short
            Assert.False(E.Physics.Raycast(Vector3.Zero, Vec.Back, out _, 100f));
        });
    }

    [Fact]
    public void RaycastAll_through_three_boxes_returns_each_once_nearest_first()
    {
        using var s = new PhysicsScene();
        // The boxes are added in the order c, a, b, so a result in order of creation would fail
        // the nearest-first check.
        var c = s.Box("c", new Vector3(0, 1, 9), Vector3.One);
        var a = s.Box("a", new Vector3(0, 1, 3), Vector3.One);
        var b = s.Box("b", new Vector3(0, 1, 6), Vector3.One);
        s.Box("off the line", new Vector3(3, 1, 6), Vector3.One);
        var hits = s.In(() => E.Physics.RaycastAll(new Vector3(0, 1, 0), Vec.Forward, 20f));
        Assert.Equal(new[] { "a", "b", "c" }, hits.Select(h => h.Collider!.Name));
        // Each front face is half a unit before its centre: 3, 6 and 9 give 2.5, 5.5 and 8.5.
        // Rounding allows the exact comparison of floats.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 4)));
        // A reach of 7 takes in b at 5.5 but not c at 8.5.
        var shorter = s.In(() => E.Physics.RaycastAll(new Vector3(0, 1, 0), Vec.Forward, 7f));
        Assert.Equal(new[] { "a", "b" }, shorter.Select(h => h.Collider!.Name));
    }

    [Fact]
    public void RaycastNonAlloc_fills_the_callers_list_as_RaycastAll_answers()
    {
        using var s = new PhysicsScene();
        s.Box("c", new Vector3(0, 1, 9), Vector3.One);
        s.Box("a", new Vector3(0, 1, 3), Vector3.One);
        s.Box("b", new Vector3(0, 1, 6), Vector3.One);
        // The list starts with more entries than there can be hits. The reaches give 3, 2 and 0
        // hits, so leftovers from the start or from the previous round would make the comparison
        // below fail.
        var list = new List<RaycastHit> { default, default, default, default };
        foreach (float reach in new[] { 20f, 7f, 1f })
            s.In(() =>
            {
                var all = E.Physics.RaycastAll(new Vector3(0, 1, 0), Vec.Forward, reach);
                int n = E.Physics.RaycastNonAlloc(new Vector3(0, 1, 0), Vec.Forward, list, reach);
                Assert.Equal(all.Length, n);
                Assert.Equal(all.Select(h => (h.Collider!.Name, h.Distance)), list.Select(h => (h.Collider!.Name, h.Distance)));
            });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_collider_follows_its_parent_moved_twice(bool queryBetween)
    {
        // the second move finds the child dirty already and stops there: the collider must follow all the same
        using var s = new PhysicsScene();
        var body = new GameObject("body");
        var limb = body.AddChild("limb", new Vector3(0, 1, 0));
        limb.AddComponent(new BoxCollider { Size = Vector3.One });
        s.Rt.Scene.Add(body);
        s.In(() =>
        {
            // This query lets the physics side take in the limb's first pose, so both moves below
            // are changes to a collider it already knows.
            Assert.True(E.Physics.Raycast(new Vector3(0, 1, -5), Vec.Forward, out _, 20f));
            body.Transform.Position = new Vector3(4, 0, 0);
            // With the flag set, the limb is brought up to date between the moves; without it, two
            // moves pile up before the next query.
            if (queryBetween) Assert.True(E.Physics.Raycast(new Vector3(4, 1, -5), Vec.Forward, out _, 20f));
            body.Transform.Position = new Vector3(8, 0, 0);
            // Neither the starting place nor the stop in between may still answer; each is 4 away
            // from the next, well clear of a box 1 wide.
            Assert.False(E.Physics.Raycast(new Vector3(0, 1, -5), Vec.Forward, out _, 20f));
            Assert.False(E.Physics.Raycast(new Vector3(4, 1, -5), Vec.Forward, out _, 20f));
            Assert.True(E.Physics.Raycast(new Vector3(8, 1, -5), Vec.Forward, out var hit, 20f));
            Assert.Equal("limb", hit.Collider!.Name);
            // From z -5 to the front face at z -0.5 is 4.5.
            Assert.Equal(4.5f, hit.Distance, 3);
        });
    }

    [Theory]
    [InlineData(0.01f)] // within its leaf's margin in the tree
    [InlineData(0.3f)]
    [InlineData(3f)]   // far out of it
    public void A_collider_moved_between_queries_is_found_where_it_is_even_after_queries_blind_to_its_layer(float step)
    {
        const int limbs = 8;
        using var s = new PhysicsScene();
        var body = new GameObject("body");
        var limb = body.AddChild("limb", new Vector3(0f, 1f, 5f));
        limb.Layer = limbs;
        limb.AddComponent(new BoxCollider { Size = Vector3.One });
        s.Rt.Scene.Add(body);
        // Tracks where the limb should be by adding the same steps as the body's moves.
        float x = 0f;
        for (int move = 0; move < 4; move++)
        {
            // sideways, so a ray at the new place misses where the box was
            s.In(() => body.Transform.Position += new Vector3(step, 0f, 0f));
            x += step;
            var origin = new Vector3(x, 1f, 0f);
            s.In(() =>
            {
                // a probe that cannot see the limbs leaves them behind; the next query that can must not find them stale
                Assert.False(E.Physics.Raycast(origin, Vec.Forward, out _, 100f, ~(1 << limbs)));
                Assert.True(E.Physics.Raycast(origin, Vec.Forward, out var hit, 100f));
                Assert.Equal(4.5f, hit.Distance, 3);
                // One hit means the collider is not reported both at its old and at its new place.
                Assert.Single(E.Physics.RaycastAll(origin, Vec.Forward, 100f));
                // Checked only when the step is wider than the box. After a step of 0.3 the box
                // still covers the previous origin, as it reaches 0.5 to each side.
                if (step > 1f) Assert.False(E.Physics.Raycast(origin - new Vector3(step, 0f, 0f), Vec.Forward, out _, 100f)); // nothing left where it was
            });
        }
    }

    /// <summary>
    /// The distances are 5 less the shape's extent toward the ray: 1 for the sphere, 0.5 for the
    /// capsule's side. The capsule is 2 high, so a ray from y 6 meets its top at y 1. A 2-unit box
    /// turned by 45 degrees points an edge at the ray, half a diagonal or about 1.414 out, which
    /// leaves 3.586.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> RayShapes => new()
    {
        // shape, ray origin, direction, expected distance
        { "sphere", new Vector3(0, 0, -5), Vec.Forward, 4f },
        { "capsule side", new Vector3(-5, 0.5f, 0), Vec.Right, 4.5f },
        { "capsule end", new Vector3(0, 6, 0), Vec.Down, 5f },
        { "rotated box", new Vector3(-5, 0, 0), Vec.Right, 5f - MathF.Sqrt(2f) },
    };

    [Theory, MemberData(nameof(RayShapes))]
    public void Rays_hit_spheres_capsules_and_turned_boxes_at_their_surface(string shape, Vector3 origin, Vector3 dir, float expected)
    {
        using var s = new PhysicsScene();
        var go = new GameObject(shape);
        switch (shape)
        {
            case "sphere": go.AddComponent(new SphereCollider { Radius = 1f }); break;
            case "rotated box":
                go.Transform.Rotation = Quat.Euler(0, 45, 0);
                go.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
                break;
            // Both capsule rows arrive here; they differ only in the ray.
            default: go.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f }); break;
        }
        s.Rt.Scene.Add(go);
        // A miss becomes -1, far from every expected distance, so it fails the same tolerance
        // check as a wrong hit.
        Assert.True(s.In(() => E.Physics.Raycast(origin, dir, out var hit, 20f) ? hit.Distance : -1f) is var d && MathF.Abs(d - expected) < 1e-3f,
            $"{shape}: expected {expected}");
    }

    [Fact]
    public void Rays_skip_the_ignore_layer_by_default_and_masks_select_layers()
    {
        using var s = new PhysicsScene();
        // The three boxes stand in one line with the ignored one nearest, so the name of the first
        // hit tells which layers the mask let through.
        s.Box("ignored", new Vector3(0, 0, 3), Vector3.One, layer: E.Physics.IgnoreRaycastLayerIndex);
        s.Box("layer 8", new Vector3(0, 0, 6), Vector3.One, layer: 8);
        s.Box("default", new Vector3(0, 0, 9), Vector3.One);
        s.In(() =>
        {
            Assert.True(E.Physics.Raycast(Vector3.Zero, Vec.Forward, out var hit, 50f));
            Assert.Equal("layer 8", hit.Collider!.Name);
            // Only bit 0 is set, so the ray passes both nearer boxes and stops at the one on layer
            // 0.
            Assert.True(E.Physics.Raycast(Vector3.Zero, Vec.Forward, out hit, 50f, 1 << 0));
            Assert.Equal("default", hit.Collider!.Name);
            // This mask includes the ignore layer too, which makes the nearest box count again.
            Assert.True(E.Physics.Raycast(Vector3.Zero, Vec.Forward, out hit, 50f, E.Physics.AllLayers));
            Assert.Equal("ignored", hit.Collider!.Name);
        });
    }

    [Fact]
    public void Triggers_are_seen_unless_the_query_or_the_global_switch_says_no()
    {
        using var s = new PhysicsScene();
        s.Box("trigger", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        s.Box("solid", new Vector3(0, 0, 6), Vector3.One);
        s.In(() =>
        {
            E.Physics.Raycast(Vector3.Zero, Vec.Forward, out var hit, 50f);
            Assert.Equal("trigger", hit.Collider!.Name);
            // The argument turns triggers off for this one query, while the global switch is still
            // on.
            E.Physics.Raycast(Vector3.Zero, Vec.Forward, out hit, 50f, E.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
            Assert.Equal("solid", hit.Collider!.Name);
            // The switch stays off for what follows, so it is tested last. The next ray passes no
            // trigger option and must therefore follow the switch.
            E.Physics.QueriesHitTriggers = false;
            E.Physics.Raycast(Vector3.Zero, Vec.Forward, out hit, 50f);
            Assert.Equal("solid", hit.Collider!.Name);
        });
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        using var s = new PhysicsScene();
        // The ray starts at this sphere's centre and leaves through its surface, which must not
        // count as a hit; the box ahead must still be found.
        s.Sphere("around", Vector3.Zero, 1f);
        s.Box("ahead", new Vector3(0, 0, 5), Vector3.One);
        var name = s.In(() => E.Physics.Raycast(Vector3.Zero, Vec.Forward, out var hit, 50f) ? hit.Collider!.Name : "none");
        Assert.Equal("ahead", name);
    }

    [Fact]
    public void Moving_a_static_collider_moves_what_rays_hit_and_disabled_ones_vanish()
    {
        using var s = new PhysicsScene();
        var box = s.Box("door", new Vector3(0, 0, 5), Vector3.One);
        s.In(() =>
        {
            // The door is hit once where it starts, so that the move below has to replace a known
            // position.
            Assert.True(E.Physics.Raycast(Vector3.Zero, Vec.Forward, 10f));
            box.Transform.Position = new Vector3(10, 0, 5);
            Assert.False(E.Physics.Raycast(Vector3.Zero, Vec.Forward, 10f));
            Assert.True(E.Physics.Raycast(new Vector3(10, 0, 0), Vec.Forward, 10f));
            box.GetComponent<BoxCollider>()!.Enabled = false;
            Assert.False(E.Physics.Raycast(new Vector3(10, 0, 0), Vec.Forward, 10f));
            // The collider is switched on again first, so that the last miss can come only from
            // the inactive object.
            box.GetComponent<BoxCollider>()!.Enabled = true;
            box.SetActive(false);
            Assert.False(E.Physics.Raycast(new Vector3(10, 0, 0), Vec.Forward, 10f));
        });
    }

    [Fact]
    public void Overlap_finds_what_is_inside_or_touching_and_not_what_is_just_outside()
    {
        using var s = new PhysicsScene();
        // Lies wholly within the query radius of 3, with no surface crossing it.
        s.Sphere("inside", new Vector3(1, 0, 0), 0.2f);
        s.Box("touching edge", new Vector3(0, 0, 3.4f), new Vector3(1, 1, 1)); // near face at 2.9 < 3
        s.Box("just outside", new Vector3(0, 0, -3.6f), new Vector3(1, 1, 1)); // near face at 3.1
        // box corners: the nearest corner (1.7, 1.7, 1.7) is 2.94 away
        s.Box("corner in", new Vector3(2.2f, 2.2f, 2.2f), Vector3.One);
        s.Box("corner out", new Vector3(-2.3f, -2.3f, 2.3f), Vector3.One); // nearest corner (-1.8,-1.8,1.8): 3.12
        // Its surface is 10 away, beyond the query radius, so it is found only if colliders count
        // as solid.
        s.Sphere("around", Vector3.Zero, 10f); // centre inside it
        // Sorted by name because the order of overlap results is not part of what is tested.
        var names = s.In(() => E.Physics.OverlapSphere(Vector3.Zero, 3f).Select(c => c.Name).OrderBy(n => n).ToArray());
        Assert.Equal(new[] { "around", "corner in", "inside", "touching edge" }, names);
    }

    [Fact]
    public void Sphere_and_capsule_casts_stop_at_first_contact()
    {
        using var s = new PhysicsScene();
        // The wall spans y 0 to 2 and its front face is at z 4.9.
        s.Box("wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.2f));
        s.In(() =>
        {
            Assert.True(E.Physics.SphereCast(new Vector3(0, 1, 0), 0.5f, Vec.Forward, out var hit, 10f));
            // The distance is how far the centre travels: it stops one radius before the face, at
            // 4.9 - 0.5 = 4.4, while the contact point lies on the face itself.
            Assert.Equal(4.4f, hit.Distance, 2);
            Assert.Equal(4.9f, hit.Point.Z, 2);
            Assert.Equal(-1f, hit.Normal.Z, 2);
            Assert.False(E.Physics.CapsuleCast(new Vector3(0, 2.6f, 0), new Vector3(0, 3.5f, 0), 0.5f, Vec.Forward, out hit, 10f)); // passes above the wall (top at 2)
            // The two points are the centres of the capsule's end spheres. With the lower one at y
            // 1.5 the shape reaches down to 1, below the wall's top; in the cast above it reached
            // only to 2.1.
            Assert.True(E.Physics.CapsuleCast(new Vector3(0, 1.5f, 0), new Vector3(0, 3.5f, 0), 0.5f, Vec.Forward, out hit, 10f));
            Assert.Equal("wall", hit.Collider!.Name);
            Assert.Equal(4.4f, hit.Distance, 2);
        });
    }

    [Fact]
    public void Bad_query_input_returns_nothing_instead_of_failing()
    {
        using var s = new PhysicsScene();
        s.Box("box", new Vector3(0, 0, 5), Vector3.One);
        s.In(() =>
        {
            // The box stands straight ahead, so a valid ray would hit it; each call spoils a
            // single argument. Zero direction, NaN origin and negative reach must all answer false
            // without throwing.
            Assert.False(E.Physics.Raycast(Vector3.Zero, Vector3.Zero, 10f));
            Assert.False(E.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vec.Forward, 10f));
            Assert.False(E.Physics.Raycast(Vector3.Zero, Vec.Forward, -1f));
            // An infinite reach is valid input and must still find the box.
            Assert.True(E.Physics.Raycast(Vector3.Zero, Vec.Forward, float.PositiveInfinity));
            Assert.Empty(E.Physics.OverlapSphere(new Vector3(float.NaN, 0, 0), 5f));
            Assert.Empty(E.Physics.OverlapSphere(Vector3.Zero, -1f));
            Assert.False(E.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.Zero, out _, 10f));
        });
    }

    [Fact]
    public void A_camera_ray_through_a_box_on_screen_is_cast_as_it_is_and_hits_that_box()
    {
        using var s = new PhysicsScene();
        var crate = s.Box("crate", new Vector3(2, 1, 6), new Vector3(2, 2, 2));
        // The drawn box has to match the 2-unit collider, since the hit point is later checked
        // against the renderer's bounds.
        var look = crate.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(2f) });
        // A wide wall with its front face at z 19.5, to catch rays that pass the crate.
        s.Box("behind", new Vector3(2, 1, 20), new Vector3(40, 20, 1));
        var eye = new GameObject("eye");
        eye.Transform.Position = new Vector3(0, 1.5f, -4);
        // The eye is pitched and turned, so the picking ray does not run along an axis.
        eye.Transform.EulerAngles = new Vector3(5, 10, 0);
        var cam = eye.AddComponent(new Camera { FieldOfView = 60f });
        s.Rt.Scene.Add(eye);
        s.In(() =>
        {
            // The crate's centre is projected to the screen and turned back into a ray, which must
            // then pass through the crate whatever the screen size.
            var onScreen = cam.WorldToScreenPoint(crate.Transform.Position);
            var ray = cam.ScreenPointToRay(onScreen);
            Assert.True(E.Physics.Raycast(ray, out var hit, 100f));
            Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
            // The collider asked directly must agree with the query over the whole scene.
            Assert.True(crate.GetComponent<BoxCollider>()!.Raycast(ray, out var own, 100f));
            Assert.Equal(hit.Distance, own.Distance, 4);
            // the hit lies on the crate's drawn box, and shows where the player clicked
            Assert.True(look.WorldBounds.Expanded(1e-3f).Contains(hit.Point), $"{hit.Point}");
            var back = cam.WorldToScreenPoint(hit.Point);
            // Only X and Y are compared: the hit is on the crate's surface and the first point was
            // its centre, so they share a screen position but not a depth.
            Assert.True(MathF.Abs(back.X - onScreen.X) < 0.05f && MathF.Abs(back.Y - onScreen.Y) < 0.05f, $"{back} vs {onScreen}");
            // a point beside the crate on screen passes it and reaches the wall behind
            var beside = cam.WorldToScreenPoint(crate.Transform.Position + new Vector3(2.5f, 0, 0));
            // The point aimed at is at x 4.5 and the crate ends at x 3. From the eye at z -4 the
            // ray is already at about x 4.05 when it reaches the crate's front at z 5, so it
            // passes by.
            Assert.True(E.Physics.Raycast(cam.ScreenPointToRay(beside), out var past, 100f));
            Assert.Equal("behind", past.Collider!.Name);
        });
    }
}
