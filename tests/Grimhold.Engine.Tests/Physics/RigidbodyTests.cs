/*
 * Checks how rigid bodies behave when the scene is stepped: falling, resting, forces, drag,
 * explosions, kinematic motion, sleep, nesting and removal. Each test builds its own PhysicsScene,
 * changes it through In or by writing transforms, advances it in steps of 0.02 s, and then reads
 * back transforms, velocities or ray hits. Most expected values follow from simple mechanics, with
 * tolerances wide enough for contact and solver error. Control passes both ways between body and
 * transform: a step moves the transform, and a transform written by a test must move the body.
 */
using System.Numerics;
using E = Grimhold.Engine;

namespace Grimhold.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_falling_body_drives_its_transform_and_comes_to_rest_on_the_floor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var box = s.DynamicBox("crate", new Vector3(0, 3, 0), Vector3.One);
        // In 0.3 s a body falls about 0.44 m, so y should be near 2.56: clearly below the start
        // and still far above the floor.
        s.Rt.RunFrames(15, 0.02f);
        float y = box.Transform.Position.Y;
        Assert.InRange(y, 0.6f, 2.95f); // falling, not teleported
        s.Rt.RunFrames(150, 0.02f);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        // a ray sees the box where its transform is
        var hitY = s.In(() => E.Physics.Raycast(new Vector3(0, 5, 0), Vec.Down, out var h, 10f) ? h.Point.Y : float.NaN);
        Assert.Equal(1f, hitY, 1);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void Bodies_thrown_at_the_terrain_fast_do_not_fall_through(float speed)
    {
        using var s = new PhysicsScene();
        // Samples stand 2 m apart with heights of 0, 0.67 or 1.33 m, so there are slopes and
        // creases all over. The offset of -16 centres the terrain on the origin.
        var terrain = s.Terrain(17, 32f, 4f, (i, j) => ((i + j) % 3) / 6f, new Vector3(-16, 0, -16));
        // A fixed seed gives the same drop points on each run, so a failure can be repeated.
        var rng = new Random(5);
        var bodies = new List<GameObject>();
        for (int k = 0; k < 6; k++)
        {
            // Grid lines lie at even whole numbers, so the fractions 0.37 and 0.61 keep the drop
            // points off lines and vertices.
            var pos = new Vector3(rng.Next(-10, 10) + 0.37f, 12f, rng.Next(-10, 10) + 0.61f);
            var go = k % 2 == 0 ? s.DynamicBox("box" + k, pos, new Vector3(0.6f, 0.4f, 0.8f)) : SphereBody(s, "ball" + k, pos, 0.3f);
            // At 60 m/s a body covers 1.2 m in one step, more than the box's 0.4 m height or the
            // ball's 0.6 m diameter, so a check of end positions alone could step right over the
            // surface.
            s.In(() => go.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, -speed, 0));
            bodies.Add(go);
        }
        for (int f = 0; f < 150; f++)
        {
            // Steps singly so that the height is checked after each step. A body that dips under
            // and is pushed back out would be missed by a check at the end.
            s.Rt.Step(0.02f);
            foreach (var b in bodies)
            {
                var p = b.Transform.Position;
                if (!terrain.Contains(p.X, p.Z)) continue; // rolled off the edge
                float ground = terrain.GetHeight(p.X, p.Z);
                Assert.True(p.Y > ground - 0.05f, $"{b.Name} below the ground at {p} (ground {ground}) frame {f}");
            }
        }
        // and they end up lying on the surface, not half sunk into it
        foreach (var b in bodies)
        {
            var c = b.GetComponent<Collider>()!;
            var bottom = c.Bounds.Min;
            var p = b.Transform.Position;
            if (!terrain.Contains(p.X, p.Z)) continue;
            float ground = terrain.GetHeight(p.X, p.Z);
            // The smallest half extent is 0.2, half the box's height, so a body lying on the
            // surface keeps its centre more than 0.15 above it.
            Assert.True(p.Y - ground > 0.15f, $"{b.Name} sunk: centre {p.Y} over ground {ground}");
            // The lowest point of the bounds is compared with the ground under the centre. On a
            // slope a corner can rightly lie lower than that, hence the wide margin of 0.6.
            Assert.True(bottom.Y > ground - 0.6f, $"{b.Name} sunk: bottom {bottom.Y} under ground {ground}");
        }
    }

    [Fact]
    public void Bodies_on_layers_the_matrix_separates_pass_through_each_other()
    {
        using var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: 11);
        var lower = s.DynamicBox("lower", new Vector3(0, 0.5f, 0), Vector3.One);
        var upper = s.DynamicBox("upper", new Vector3(0, 2f, 0), Vector3.One);
        upper.Layer = 10;
        // Only the pair of layers 0 and 10 is separated. The floor is on layer 11, so both boxes
        // still land on it and end up in the same place.
        s.In(() => E.Physics.IgnoreLayerCollision(0, 10));
        s.Rt.RunFrames(100, 0.02f);
        Assert.Equal(0.5f, upper.Transform.Position.Y, 1); // fell through the lower box onto the floor
        Assert.Equal(0.5f, lower.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Keeps the contact of the landing for the test to inspect afterwards.
    /// </summary>
    sealed class FirstContact : Behaviour
    {
        public Collision? Hit;
        /// <summary>
        /// Assigns only while Hit is null, so a later bounce cannot replace the landing's speed
        /// with a smaller one.
        /// </summary>
        public override void OnCollisionEnter(Collision c) => Hit ??= c;
    }

    [Fact]
    public void Bodies_rest_on_terrain_level_with_its_surface_and_report_the_contact()
    {
        using var s = new PhysicsScene();
        var t = s.Terrain(9, 16f, 4f, (i, j) => 0.5f, new Vector3(-8, 0, -8)); // flat at 2 m
        var log = new FirstContact();
        var box = s.DynamicBox("crate", new Vector3(0.3f, 4f, 0.2f), new Vector3(1, 1, 1), 1f, log);
        var ball = SphereBody(s, "ball", new Vector3(3, 4, 3), 0.5f);
        s.Rt.RunFrames(150, 0.02f);
        // The surface is at 0.5 * 4 = 2 m, and half the box's height, like the ball's radius, adds
        // 0.5.
        Assert.Equal(2.5f, box.Transform.Position.Y, 1);
        Assert.True(box.Transform.Up.Y > 0.999f, "the box should sit flat");
        Assert.Equal(2.5f, ball.Transform.Position.Y, 1);
        Assert.NotNull(log.Hit);
        Assert.IsType<TerrainCollider>(log.Hit!.Collider);
        // A fall of 1.5 m ends at sqrt(2 * 9.81 * 1.5), about 5.4 m/s. The value is positive
        // although the box moves down, so it is the ground's velocity as seen from the box.
        Assert.InRange(log.Hit.RelativeVelocity.Y, 4f, 8f); // fell about 1.5 m
        // on a 45 degree ramp with little grip a box slides down
        var ramp = s.Terrain(9, 16f, 16f, (i, j) => 1f - i / 8f, new Vector3(20, 0, 0));
        // The ramp is 8 m high at x = 28 and 8.5 m at the box's uphill edge, x = 27.5. The box's
        // bottom is also at 8.5, so it starts just touching.
        var slider = s.DynamicBox("slider", new Vector3(28, 9f, 8), Vector3.One);
        // Holding still on a 45 degree slope takes a friction coefficient of at least 1, so a box
        // this slippery must slide.
        slider.GetComponent<BoxCollider>()!.Friction = 0.1f;
        s.Rt.RunFrames(60, 0.02f);
        Assert.True(slider.Transform.Position.X > 29f, $"slider at {slider.Transform.Position}");
        Assert.True(slider.Transform.Position.Y > ramp.GetHeight(slider.Transform.Position.X, 8) - 0.05f);
    }

    /// <summary>
    /// Sphere counterpart of the scene's DynamicBox. Body and collider are attached before the
    /// object joins the scene, so both are present when it is added; mass stays at the default.
    /// </summary>
    static GameObject SphereBody(PhysicsScene s, string name, Vector3 pos, float r)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent(new Rigidbody());
        go.AddComponent(new SphereCollider { Radius = r });
        return s.Rt.Scene.Add(go);
    }

    /// <summary>
    /// Force and Acceleration act over one step and are multiplied by 0.02, while Impulse and
    /// VelocityChange apply whole. Force and Impulse are also divided by the mass: a force of 100
    /// gives 1 m/s, an impulse of 10 gives 5 m/s.
    /// </summary>
    public static TheoryData<ForceMode, float, float> Modes => new()
    {
        // mode, amount, expected speed change for a 2 kg body with a 0.02 s step
        { ForceMode.Force, 100f, 100f * 0.02f / 2f },
        { ForceMode.Acceleration, 100f, 100f * 0.02f },
        { ForceMode.Impulse, 10f, 5f },
        { ForceMode.VelocityChange, 3f, 3f },
    };

    [Theory, MemberData(nameof(Modes))]
    public void Forces_change_velocity_at_once_by_mode(ForceMode mode, float amount, float expected)
    {
        using var s = new PhysicsScene();
        var go = s.DynamicBox("b", Vector3.Zero, Vector3.One, 2f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        s.Rt.RunFrames(1, 0.02f);
        s.In(() => rb.AddForce(new Vector3(amount, 0, 0), mode));
        // Read with no step since AddForce, so the change must show in Velocity straight away and
        // not wait for the simulation.
        Assert.Equal(expected, rb.Velocity.X, 3);
        var x0 = go.Transform.Position.X;
        s.Rt.Step(0.02f); // the same step moves it: no one-step delay
        // The smallest case, 1 m/s, moves 0.02 m in the step, which two decimals still tell apart
        // from no movement.
        Assert.Equal(expected * 0.02f, go.Transform.Position.X - x0, 2);
    }

    [Fact]
    public void Force_off_centre_turns_the_body_and_drag_slows_it()
    {
        using var s = new PhysicsScene();
        var go = s.DynamicBox("b", Vector3.Zero, Vector3.One, 1f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        s.Rt.RunFrames(1, 0.02f);
        // The impulse of 1 along z acts 0.5 m out along x, a turning impulse of 0.5 about y. A
        // unit cube of 1 kg has inertia 1/6, so it spins at about 3 rad/s and still gets the full
        // 1 m/s along z.
        s.In(() => rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceMode.Impulse));
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.5f);
        Assert.Equal(1f, rb.Velocity.Z, 2);
        s.Rt.RunFrames(20, 0.02f);
        // About 3 rad/s for 0.4 s is close to 70 degrees, so a limit of 5 only asks that the spin
        // reaches the transform.
        Assert.True(Quat.Angle(Quaternion.Identity, go.Transform.Rotation) > 5f);

        var slowed = s.DynamicBox("dragged", new Vector3(10, 0, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        slowed.UseGravity = false;
        slowed.Drag = 5f;
        s.Rt.RunFrames(1, 0.02f);
        s.In(() => slowed.Velocity = new Vector3(0, 0, 10));
        s.Rt.RunFrames(25, 0.02f); // half a second: 10 / (1 + 5 * 0.02)^25 = 0.92
        // The range also shuts out the other simple form of drag, 10 * (1 - 0.1)^25 = 0.72.
        Assert.InRange(slowed.Velocity.Z, 0.8f, 1.05f);
    }

    [Fact]
    public void Explosion_pushes_away_from_below_the_centre_and_fades_with_distance()
    {
        using var s = new PhysicsScene();
        var near = s.DynamicBox("near", new Vector3(2, 0, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        var far = s.DynamicBox("far", new Vector3(6, 0, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        // Lies 11 m from the blast, beyond its radius of 10, so it must get no push at all.
        var outside = s.DynamicBox("outside", new Vector3(-11, 0, 0), Vector3.One, 1f).GetComponent<Rigidbody>()!;
        foreach (var rb in new[] { near, far, outside }) rb.UseGravity = false;
        s.Rt.RunFrames(1, 0.02f);
        s.In(() =>
        {
            foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(10f, Vector3.Zero, 10f, 2f, ForceMode.Impulse);
        });
        // near: 10 * (1 - 2/10) = 8 along the direction from (0,-2,0) to (2,0,0)
        Assert.Equal(8f, near.Velocity.Length(), 2);
        Assert.Equal(near.Velocity.X, near.Velocity.Y, 2);
        // The fade uses the distance from the real centre, 6 m, giving 10 * 0.4 = 4. Only the
        // direction uses the point 2 m below.
        Assert.Equal(10f * (1f - 0.6f), far.Velocity.Length(), 2);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_pushes_dynamic_ones_and_ignores_forces()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var pusher = s.DynamicBox("pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2));
        var prb = pusher.GetComponent<Rigidbody>()!;
        prb.IsKinematic = true;
        var crate = s.DynamicBox("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Rt.RunFrames(20, 0.02f);
        s.In(() => prb.AddForce(new Vector3(1000, 0, 0), ForceMode.Impulse));
        // A kinematic body must drop the impulse altogether, otherwise it would drift away from
        // where the loop below puts it.
        Assert.Equal(Vector3.Zero, prb.Velocity);
        for (int i = 0; i < 100; i++)
        {
            // The transform is written before each step, and the step has to turn that move into a
            // push: 0.04 m per 0.02 s is 2 m/s.
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            s.Rt.Step(0.02f);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 3); // exactly where it was put
        // The pusher ends at x = 1 with its front face at 1.5, so the crate's centre must be near
        // 2 or beyond. The limit of 1.8 leaves room for slight overlap.
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Teleporting_a_dynamic_body_moves_it_and_sleep_and_wake_work()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var go = s.DynamicBox("b", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = go.GetComponent<Rigidbody>()!;
        s.Rt.RunFrames(10, 0.02f);
        go.Transform.Position = new Vector3(5, 0.5f, 5);
        s.Rt.RunFrames(2, 0.02f);
        Assert.Equal(5f, go.Transform.Position.X, 2);
        go.Transform.Position = new Vector3(5, 3f, 5);
        // One frame lets the simulation take up the new position before the body is put to sleep.
        s.Rt.RunFrames(1, 0.02f);
        s.In(() => rb.Sleep());
        Assert.True(rb.IsSleeping());
        var asleepAt = go.Transform.Position; // in the air: only sleep keeps it there
        s.Rt.RunFrames(5, 0.02f);
        Assert.True(rb.IsSleeping());
        Assert.True(Vector3.Distance(asleepAt, go.Transform.Position) < 1e-3f);
        s.In(() => rb.WakeUp());
        Assert.False(rb.IsSleeping());
        s.In(() => rb.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange));
        // Exactly 5 also requires that no falling speed was left over from the frame before Sleep.
        Assert.Equal(5f, rb.Velocity.Y, 3);
        s.Rt.RunFrames(1, 0.02f);
        Assert.True(rb.Velocity.Y > 4f, $"v {rb.Velocity} pos {go.Transform.Position}");
        s.Rt.RunFrames(4, 0.02f);
        // Five frames at nearly 5 m/s, less gravity, lift it by over 0.4 m. A body that had stayed
        // asleep would not have moved.
        Assert.True(go.Transform.Position.Y > asleepAt.Y + 0.3f);
    }

    [Fact]
    public void Child_colliders_join_their_parent_body_and_it_turns_about_its_centre_of_mass()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var root = new GameObject("dumbbell");
        root.Transform.Position = new Vector3(0, 3, 0);
        root.AddComponent(new Rigidbody { Mass = 4f });
        root.AddChild("left", new Vector3(-1, 0, 0)).AddComponent(new SphereCollider { Radius = 0.3f });
        root.AddChild("right", new Vector3(1, 0, 0)).AddComponent(new SphereCollider { Radius = 0.3f });
        s.Rt.Scene.Add(root);
        var rb = root.GetComponent<Rigidbody>()!;
        // Checked before a frame has run, so adding the object to the scene is enough to gather
        // the colliders of its children.
        Assert.Equal(2, rb.Colliders.Count);
        Assert.All(rb.Colliders, c => Assert.Same(rb, c.AttachedRigidbody));
        // Equal balls at -1 and +1 balance each other, so the centre of mass falls on the root's
        // own position.
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        s.Rt.RunFrames(150, 0.02f);
        // both balls rest on the floor: the bar is level at ball height
        var left = root.Transform.Find("left")!.Position;
        var right = root.Transform.Find("right")!.Position;
        Assert.Equal(0.3f, left.Y, 1);
        Assert.Equal(0.3f, right.Y, 1);
        // The balls are parts of one body, so their distance must keep its starting value of 2
        // whatever the landing does.
        Assert.Equal(2f, Vector3.Distance(left, right), 3);
    }

    [Fact]
    public void Bodies_nested_under_other_bodies_each_follow_their_own_simulation()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // a ragdoll-like chain: each limb has its own body under the previous limb's object
        var hip = new GameObject("hip");
        hip.Transform.Position = new Vector3(0, 3, 0);
        hip.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.3f, 0.3f) });
        // Offsets are local to the parent, so the chest starts at x = 2 and the head at x = 4 in
        // the world.
        var chest = hip.AddChild("chest", new Vector3(2, 0, 0));
        chest.AddComponent(new Rigidbody());
        chest.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.3f, 0.3f) });
        var head = chest.AddChild("head", new Vector3(2, 0, 0));
        head.AddComponent(new Rigidbody());
        head.AddComponent(new SphereCollider { Radius = 0.2f });
        s.Rt.Scene.Add(hip);
        hip.AddComponent(new Rigidbody()); // the parent's body comes last, so it is written after its children
        // push only the hip sideways: the others must not be dragged along by the hierarchy
        s.Rt.RunFrames(1, 0.02f);
        s.In(() => hip.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3));
        s.Rt.RunFrames(100, 0.02f);
        // A box 0.3 high rests with its centre at 0.15, and the ball below rests at its radius of
        // 0.2. Each limb must land by its own shape.
        Assert.InRange(hip.Transform.Position.Y, 0.12f, 0.17f);
        Assert.InRange(chest.Transform.Position.Y, 0.12f, 0.17f);
        Assert.InRange(head.Transform.Position.Y, 0.17f, 0.22f);
        Assert.Equal(2f, chest.Transform.Position.X, 1);
        Assert.Equal(4f, head.Transform.Position.X, 1);
        Assert.True(hip.Transform.Position.Z > 1f);
        // The hip has moved over 1 m along z. If writing its transform carried the children with
        // it, they would show the same shift.
        Assert.True(MathF.Abs(chest.Transform.Position.Z) < 0.05f && MathF.Abs(head.Transform.Position.Z) < 0.05f);
    }

    [Fact]
    public void A_body_moved_by_game_code_is_found_there_before_the_next_step()
    {
        using var s = new PhysicsScene();
        s.Floor(0f, 200f);
        var crate = s.DynamicBox("crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Rt.RunFrames(20, 0.02f);
        // No frame runs between this write and the queries below, so the queries themselves must
        // see the new position.
        crate.Transform.Position = new Vector3(50, 0.5f, 0);
        s.In(() =>
        {
            Assert.True(E.Physics.Raycast(new Vector3(50, 5, 0), Vec.Down, out var hit, 10f));
            Assert.Equal("crate", hit.Collider!.Name);
            // The floor may still be hit at the old place, so the check is on the name of what was
            // hit and not on a miss.
            Assert.False(E.Physics.Raycast(new Vector3(0, 5, 0), Vec.Down, out hit, 10f) && hit.Collider!.Name == "crate");
            Assert.Contains(E.Physics.OverlapSphere(new Vector3(50, 0.5f, 0), 0.2f), c => c.Name == "crate");
        });
        // If the body had kept its old position, these steps would write it back over the
        // transform and return the crate to x = 0.
        s.Rt.RunFrames(5, 0.02f);
        Assert.Equal(50f, crate.Transform.Position.X, 2); // and the body carries on from there
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_static_and_a_template_copy_gets_its_own_body()
    {
        using var s = new PhysicsScene();
        // The template is never added to the scene; only its two copies are simulated.
        var template = new GameObject("crate");
        template.AddComponent(new Rigidbody { UseGravity = false });
        template.AddComponent(new BoxCollider());
        var a = s.In(() => SceneObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity));
        var b = s.In(() => SceneObject.Instantiate(template, new Vector3(3, 0, 5), Quaternion.Identity));
        var ra = a.GetComponent<Rigidbody>()!;
        var rbb = b.GetComponent<Rigidbody>()!;
        s.Rt.RunFrames(1, 0.02f);
        // Only the first copy is given a speed. The second staying at z = 5 shows that the copies
        // do not share a body.
        s.In(() => ra.Velocity = new Vector3(0, 0, 1));
        s.Rt.RunFrames(50, 0.02f);
        Assert.Equal(6f, a.Transform.Position.Z, 1);
        Assert.Equal(5f, b.Transform.Position.Z, 3);
        // Destroys the component alone. The object and its collider stay, and the ray below must
        // still find that same collider.
        s.In(() => SceneObject.DestroyImmediate(rbb));
        var col = b.GetComponent<BoxCollider>()!;
        Assert.Null(col.AttachedRigidbody);
        Assert.True(s.In(() => E.Physics.Raycast(new Vector3(3, 0, 0), Vec.Forward, out var h, 10f) && h.Collider == col));
    }
}
