/*
 * Drives CharacterController.Move through small scenes of boxes, ramps and terrain, and checks
 * where the capsule ends up, which collision flags it returns and what others see of it. A test
 * builds a PhysicsScene, adds a character, and moves it with Walk or with Move inside In. Moves
 * are displacements per call, not speeds, and the usual -0.3 in y presses the character onto the
 * ground. The position is that of the feet; the capsule has a radius of 0.5 and is 2 high, which
 * most of the expected numbers rest on. Walking does not step the simulation, so tests that need a
 * physics step run frames themselves.
 */
using System.Numerics;
using E = Grimhold.Engine;

namespace Grimhold.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Goes on the same object as the controller and gathers the hits reported while it moves.
    /// </summary>
    sealed class HitLog : Behaviour
    {
        public readonly List<ControllerColliderHit> Hits = new();
        public override void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);
    }

    /// <summary>
    /// Seconds per step; it turns speeds into the displacement that a single move takes.
    /// </summary>
    const float Dt = 0.02f;

    [Fact]
    public void Standing_on_the_floor_sets_below_and_keeps_the_feet_on_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cc = s.Character("p", new Vector3(0, 0.5f, 0));
        // From 0.5 up, the second push of 0.3 reaches the floor and the rest press against it. The
        // flags must be Below alone, so a floor contact that also counted as a side would fail.
        var flags = s.Walk(cc, new Vector3(0, -0.3f, 0), 10);
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("wall", new Vector3(0, 1, 3), new Vector3(20, 2, 0.5f)); // face at z = 2.75
        var cc = s.Character("p", new Vector3(0, 0, 0));
        // Each axis gets about 0.071 a step, so 60 free steps would cover 4.24 m.
        var step = Vector3.Normalize(new Vector3(1, 0, 1)) * 0.1f + new Vector3(0, -0.3f, 0);
        CollisionFlags flags = default;
        // Steps are taken singly and their flags combined, so a side contact during any of them
        // counts.
        for (int i = 0; i < 60; i++) flags |= s.Walk(cc, step, 1);
        var p = cc.transform.Position;
        Assert.True((flags & CollisionFlags.Sides) != 0);
        Assert.InRange(p.Z, 2.75f - 0.5f - 0.05f, 2.75f - 0.5f); // kept its radius from the face
        // The wall stops z near 2.25. Sticking there would leave x near 2.2 as well, so passing
        // 3.5 shows that the motion along the wall was kept.
        Assert.True(p.X > 3.5f, $"should have slid along x, at {p}");
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_a_step_up_to_the_step_offset_and_stops_at_a_taller_one(float stepHeight, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("step", new Vector3(0, stepHeight / 2f, 4f), new Vector3(6, stepHeight, 4)); // front face at z = 2
        var cc = s.Character("p", new Vector3(0, 0, 0));
        // Six metres of walking, while the step spans z = 2 to 6, so a climber has room to get
        // past z = 3 and still be standing on it.
        s.Walk(cc, new Vector3(0, -0.3f, 0.1f), 60);
        var p = cc.transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 3f, $"should be on the step, at {p}");
            // The last argument is a number of decimals, so the height is compared to one decimal.
            Assert.Equal(stepHeight, p.Y, 1);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            // The front face at 2 less the radius gives 1.5; the range leaves 0.1 for the gap kept
            // in front of it.
            Assert.InRange(p.Z, 1.4f, 1.5f);
            Assert.InRange(p.Y, -0.01f, 0.05f);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Walks_up_a_slope_within_the_limit_and_not_up_a_steeper_one(float degrees, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Floor();
        // a long ramp rising along +z starting at z = 2
        var ramp = new GameObject("ramp");
        float len = 20f;
        // The pitch is negated because a positive one would tip the +z end down.
        ramp.Transform.Rotation = Quat.Euler(-degrees, 0, 0);
        // The offset is turned with the ramp, which puts the front edge of its top face exactly at
        // (0, 0, 2) whatever the angle. Without the turn, a change of angle would leave a lip or a
        // gap at the foot.
        ramp.Transform.Position = new Vector3(0, 0, 2) + Vector3.Transform(new Vector3(0, -0.5f, len / 2f), ramp.Transform.Rotation);
        ramp.AddComponent(new BoxCollider { Size = new Vector3(10, 1, len) });
        s.Rt.Scene.Add(ramp);
        var cc = s.Character("p", new Vector3(0, 0, 0));
        s.Walk(cc, new Vector3(0, -0.3f, 0.1f), 80);
        var p = cc.transform.Position;
        // Eight metres of walking leave about 6 m on the ramp, which at 30 degrees rises about 3.5
        // m; the bound of 2.5 leaves slack for the start of the climb.
        if (climbs) Assert.True(p.Y > 2.5f, $"should be up the ramp, at {p}");
        else Assert.True(p.Y < 0.5f, $"should not climb a {degrees} degree slope, at {p}");
    }

    [Fact]
    public void Keeps_its_horizontal_speed_walking_up_a_walkable_ramp()
    {
        using var s = new PhysicsScene();
        var ramp = new GameObject("ramp");
        ramp.Transform.Rotation = Quat.Euler(-20f, 0, 0); // rises toward +z through the origin
        // Lowers the box by half its thickness along its own up axis, so the top face passes
        // through the origin and the surface height is simply z times tan 20.
        ramp.Transform.Position = Vector3.Transform(new Vector3(0, -0.5f, 0), ramp.Transform.Rotation);
        ramp.AddComponent(new BoxCollider { Size = new Vector3(10, 1, 60) });
        s.Rt.Scene.Add(ramp);
        // At z = -10 the surface lies at about -3.64; the character starts 0.05 above it.
        var cc = s.Character("p", new Vector3(0, -10f * MathF.Tan(20f * MathX.Deg2Rad) + 0.05f, -10f));
        // Settles onto the ramp first, so that the drop is not counted in the distance measured
        // from here.
        s.Walk(cc, new Vector3(0, -0.3f, 0), 5);
        var from = cc.transform.Position;
        var flags = s.Walk(cc, new Vector3(0, -0.3f, 0.1f), 50);
        var moved = cc.transform.Position - from;
        // Fifty steps of 0.1 must still give 5 m along z, with a rise of 5 tan 20, about 1.8, on
        // top. A controller that merely projected the move onto the slope would fall short.
        Assert.Equal(5f, moved.Z, 1);
        Assert.Equal(5f * MathF.Tan(20f * MathX.Deg2Rad), moved.Y, 1);
        // Walkable ground must not show up as a side contact, even while climbing it.
        Assert.Equal(CollisionFlags.Below, flags);
    }

    [Theory]
    [InlineData(0.25f, true)]   // 14 degrees
    [InlineData(2f, false)]     // 63 degrees
    public void On_terrain_climbs_gentle_hills_and_not_cliffs(float risePerMetre, bool climbs)
    {
        using var s = new PhysicsScene();
        // flat until x = 8, then rising along x
        var t = s.Terrain(33, 32f, 40f, (i, j) => MathF.Max(0f, i - 8) * risePerMetre / 40f, new Vector3(0, 0, -16));
        var cc = s.Character("p", new Vector3(4, 0.05f, 0));
        // From x = 4 this could reach x = 12, four metres into the rise, where the gentle hill is
        // 1 m high.
        s.Walk(cc, new Vector3(0.1f, -0.3f, 0), 80);
        var p = cc.transform.Position;
        if (climbs) Assert.True(p.X > 10f && p.Y > 0.3f, $"should be up the hill, at {p}");
        else Assert.True(p.X < 8.6f && p.Y < 0.6f, $"should be stopped at the cliff foot, at {p}");
        // Holds for both slopes: the feet may not sink more than 0.01 below the terrain.
        Assert.True(p.Y >= t.GetHeight(p.X, p.Z) - 0.01f);
    }

    [Fact]
    public void Keeps_to_the_ground_walking_down_a_hill()
    {
        using var s = new PhysicsScene();
        var hill = s.Terrain(33, 64f, 8f, (i, j) => 1f - i / 32f, new Vector3(-2, 0, -32)); // falls 8 m over 64 m along x
        var cc = s.Character("p", new Vector3(0, 8.5f, 0));
        // The ground at x = 0 is at 7.75, so five pushes of 0.3 are enough to land before counting
        // starts.
        s.Walk(cc, new Vector3(0, -0.3f, 0), 5);
        int airborne = 0;
        for (int i = 0; i < 200; i++)
        {
            // the push down each step is the longer of the step offset and the horizontal move, as the motor does
            var f = s.Walk(cc, new Vector3(0.2f, -0.3f, 0), 1);
            // Looked at step by step, since a single hop would be hidden in the flags of a longer
            // walk. The hill drops 0.025 for each 0.2 step, well within the push of 0.3.
            if ((f & CollisionFlags.Below) == 0) airborne++;
        }
        var p = cc.transform.Position;
        Assert.Equal(0, airborne);
        Assert.InRange(p.Y - hill.GetHeight(p.X, p.Z), -0.01f, 0.06f);
    }

    [Fact]
    public void Sets_above_under_a_ceiling_and_stops_rising()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("ceiling", new Vector3(0, 3f, 0), new Vector3(10, 1, 10)); // underside at 2.5
        var cc = s.Character("p", new Vector3(0, 0, 0));
        // Asks for 2 m of rise where only 0.5 is free above the head.
        var flags = s.Walk(cc, new Vector3(0, 0.2f, 0), 10);
        Assert.Equal(CollisionFlags.Above, flags & CollisionFlags.Above);
        // Pins the number behind the flag, so renumbering the enum fails here.
        Assert.Equal(2, (int)CollisionFlags.Above);
        // Feet plus the height of 2 is the top of the capsule, which must stop just under the
        // ceiling.
        Assert.InRange(cc.transform.Position.Y + 2f, 2.45f, 2.5f);
    }

    [Fact]
    public void Falls_off_a_ledge_and_lands_below()
    {
        using var s = new PhysicsScene();
        s.Floor(0f);
        s.Box("ledge", new Vector3(0, 2.5f, 0), new Vector3(4, 1, 4)); // top at 3, edge at x = 2
        var cc = s.Character("p", new Vector3(0, 3f, 0));
        // Presses the character onto the ledge, so the loop below starts from a grounded state.
        s.Walk(cc, new Vector3(0, -0.3f, 0), 3);
        Assert.True(cc.IsGrounded);
        float vy = 0f;
        bool leftGround = false;
        for (int i = 0; i < 200; i++)
        {
            // Move applies no gravity of its own here, so the test builds up the fall: 0.2 m/s
            // more for each airborne step, back to zero on landing. IsGrounded is the result of
            // the previous move.
            vy = cc.IsGrounded ? 0f : vy - 10f * Dt;
            var f = s.Walk(cc, new Vector3(0.06f, cc.IsGrounded ? -0.3f : vy * Dt, 0), 1);
            if ((f & CollisionFlags.Below) == 0) leftGround = true;
            // Both conditions on the fall are needed, or being grounded on the ledge at height 3
            // would end the loop before the drop.
            if (leftGround && cc.transform.Position.Y < 1f && cc.IsGrounded) break;
        }
        Assert.True(leftGround);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.transform.Position.Y, -0.01f, 0.05f);
        Assert.True(cc.transform.Position.X > 2.5f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    public void Never_passes_through_a_thin_wall_however_fast(float speed)
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("thin wall", new Vector3(0, 1, 3), new Vector3(10, 2, 0.05f));
        var cc = s.Character("p", new Vector3(0, 0, 0));
        // At 60 m/s a step is 1.2 m, so the third would end at z = 3.6 with the whole capsule
        // beyond the wall. Testing only the end position would find no overlap; the path has to be
        // swept.
        s.Walk(cc, new Vector3(0, -0.3f, speed * Dt), 50);
        Assert.True(cc.transform.Position.Z < 3f - 0.5f, $"passed to {cc.transform.Position}");
    }

    [Fact]
    public void Does_not_push_another_character_through_a_wall()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("wall", new Vector3(0, 1, 3), new Vector3(10, 2, 0.1f)); // face at 2.95
        var pinned = s.Character("pinned", new Vector3(0, 0, 2.4f));
        var pusher = s.Character("pusher", new Vector3(0, 0, 0));
        // Sixteen metres of pushing, far more than the gap between the two, so the pusher presses
        // on the other for most of the steps.
        s.Walk(pusher, new Vector3(0, -0.3f, 20f * Dt), 40);
        Assert.True(pinned.transform.Position.Z < 2.5f);
        // Two radii keep the centres 1 m apart; 0.01 is slack.
        Assert.True(pusher.transform.Position.Z < pinned.transform.Position.Z - 0.99f);
        // the pinned one walking into the wall cannot get through either
        s.Walk(pinned, new Vector3(0, -0.3f, 0.3f), 40);
        Assert.True(pinned.transform.Position.Z < 2.95f - 0.49f);
    }

    [Fact]
    public void Reports_contacts_to_its_own_behaviours_with_move_direction_and_velocity()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var log = new HitLog();
        var cc = s.Character("p", new Vector3(0, 0.1f, 0), log);
        s.In(() => cc.Move(new Vector3(0.1f, -0.3f, 0)));
        // Take(1) lets the floor be reported more than once in a move; what is required is at
        // least one contact with an upward normal.
        var ground = Assert.Single(log.Hits.Where(h => h.Normal.Y > 0.9f).Take(1));
        Assert.Same(floor.GetComponent<BoxCollider>(), ground.Collider);
        Assert.Same(cc, ground.Controller);
        Assert.True(ground.MoveDirection.Y < 0f);
        Assert.Equal(0f, ground.Point.Y, 2);
        var v = cc.Velocity;
        // Velocity is the displacement over the clock's own fixed step, so the expected value is
        // taken from the clock and not from Dt.
        Assert.Equal(0.1f / s.Rt.Clock.FixedDeltaTime, v.X, 1);
    }

    [Fact]
    public void Rays_and_overlaps_see_a_character_where_it_moved_to_between_steps()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cc = s.Character("p", new Vector3(0, 0, 0));
        // Lets the simulation take in the character at its first place, so that the queries below
        // would find a stale pose if moves were not passed on.
        s.Rt.RunFrames(2, 0.02f);
        s.Walk(cc, new Vector3(0.25f, -0.3f, 0), 20); // 5 m along x, no step in between
        s.In(() =>
        {
            Assert.True(E.Physics.Raycast(new Vector3(5, 1, -5), Vec.Forward, out var hit, 10f));
            Assert.Same(cc, hit.Collider);
            Assert.False(E.Physics.Raycast(new Vector3(0, 1, -5), Vec.Forward, out hit, 10f));
            // The sphere reaches from z = 1 back to 0.4, just inside the capsule's radius of 0.5.
            Assert.Contains(cc, E.Physics.OverlapSphere(new Vector3(5, 1, 1), 0.6f));
        });
        // The next steps must not put the character back where the simulation last had it.
        s.Rt.RunFrames(2, 0.02f);
        Assert.True(s.In(() => E.Physics.Raycast(new Vector3(5, 1, -5), Vec.Forward, 10f)));
    }

    [Fact]
    public void Disabled_controller_does_not_move_and_bad_moves_are_refused()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cc = s.Character("p", new Vector3(0, 0, 0));
        s.In(() =>
        {
            // A move that is not finite changes nothing and returns no flags; it is logged instead
            // of thrown, as the check at the end shows.
            Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0, 0)));
            Assert.Equal(Vector3.Zero, cc.transform.Position);
            cc.Enabled = false;
            Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
            Assert.Equal(Vector3.Zero, cc.transform.Position);
        });
        Assert.True(s.Rt.Log.Contains("not a finite vector"));
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("teleported")]
    public void After_standing_still_a_character_is_found_where_it_went_and_still_holds_up_a_crate(string how)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var cc = s.Character("walker", Vector3.Zero);
        // long enough for the solver to put a still body to rest
        for (int i = 0; i < 150; i++) { s.In(() => cc.Move(new Vector3(0, -0.01f, 0))); s.Rt.RunFrames(1, Dt); }

        var to = new Vector3(5f, 0f, 0f);
        s.In(() =>
        {
            // Setting the position bypasses Move, so the two cases reach the physics world by
            // different ways and must end alike.
            if (how == "moved") cc.Move(to);
            else cc.transform.Position = to;
            // between steps, a ray finds the capsule where it is now and nothing where it was
            Assert.True(E.Physics.Raycast(new Vector3(5f, 1f, -3f), Vec.Forward, out var hit, 10f));
            Assert.Same(cc, hit.Collider);
            Assert.False(E.Physics.Raycast(new Vector3(0f, 1f, -3f), Vec.Forward, out _, 10f));
        });
        s.Rt.RunFrames(1, Dt);
        s.In(() => Assert.True(E.Physics.Raycast(new Vector3(5f, 1f, -3f), Vec.Forward, out var hit, 10f) && hit.Collider == cc, "lost after a step"));

        // a crate dropped onto its head is held up by it, not let through
        var crate = s.DynamicBox("crate", new Vector3(5f, 2.6f, 0f), new Vector3(0.4f, 0.4f, 0.4f), mass: 2f);
        // One second is enough to tell: falling 2.4 m to the floor takes about 0.7 s. Held up, the
        // crate rests with its centre near 2.2, the head at 2 plus half its size.
        s.Rt.RunFrames(50, Dt);
        Assert.True(crate.Transform.Position.Y > 1.9f, $"fell through the character to {crate.Transform.Position}");
    }
}
