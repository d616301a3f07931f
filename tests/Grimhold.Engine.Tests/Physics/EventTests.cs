/*
 * Checks which trigger and collision callbacks a physics step delivers, to whom, in what order and
 * on which thread. Each test puts logging behaviours on the objects involved, steps the runtime,
 * and compares what the logs gathered. The events come out of the steps, so a change of layer,
 * velocity or position shows in the logs only after the next Step or RunFrames.
 */
using System.Numerics;
using E = Grimhold.Engine;

namespace Grimhold.Engine.Tests.Physics;

public class EventTests
{
    /// <summary>Walks the character in fixed steps, as a motor would.</summary>
    sealed class Walker : Behaviour
    {
        /// <summary>
        /// Displacement per fixed step, not a speed.
        /// </summary>
        public Vector3 PerStep;
        /// <summary>
        /// Needs a CharacterController on the same object. It runs inside the step, so the test has
        /// no need to move the character itself.
        /// </summary>
        public override void OnFixedStep() => GetComponent<CharacterController>()!.Move(PerStep);
    }

    [Fact]
    public void A_walking_character_enters_stays_in_and_leaves_a_trigger_and_both_sides_hear_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var zoneLog = new TriggerLog();
        var zone = s.Box("zone", new Vector3(0, 1, 5), new Vector3(4, 2, 2), trigger: true);
        zone.AddComponent(zoneLog);
        var walkerLog = new TriggerLog();
        // Eighty steps of 0.1 carry the walker 8 m, right through the zone and out at the far
        // side.
        var cc = s.Character("walker", new Vector3(0, 0, 0), walkerLog, new Walker { PerStep = new Vector3(0, -0.3f, 0.1f) });
        var timeline = new List<(float z, int events)>();
        for (int i = 0; i < 80; i++)
        {
            s.Rt.Step(0.02f);
            // Pairs the position with the number of events so far, so that the place of each event
            // can be looked up afterwards.
            timeline.Add((cc.transform.Position.Z, zoneLog.Events.Count));
        }
        // The crossing takes about 30 steps, yet the log holds a single stay. That makes the third
        // entry the exit, which the lookup below relies on.
        Assert.Equal(new[] { "enter walker", "stay walker", "exit walker" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone", "stay zone", "exit zone" }, walkerLog.Events);
        // entered when the capsule (radius 0.5) reached the box face at z = 4, left after z = 6.5
        float enteredAt = timeline.First(t => t.events >= 1).z;
        float leftAt = timeline.First(t => t.events >= 3).z;
        Assert.InRange(enteredAt, 3.5f, 3.7f);
        Assert.InRange(leftAt, 6.5f, 6.7f);
    }

    sealed class Thrower : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom in trigger");
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_receivers_and_the_step_go_on()
    {
        using var s = new PhysicsScene();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        // Sits on the same object as the log, which must still get its events although this one
        // throws.
        zone.AddComponent(new Thrower());
        var log = new TriggerLog();
        zone.AddComponent(log);
        var body = s.DynamicBox("body", Vector3.Zero, Vector3.One);
        // Without gravity the body stays inside the zone, so no exit can mix into the expected
        // events.
        body.GetComponent<Rigidbody>()!.UseGravity = false;
        s.Rt.RunFrames(3, 0.02f);
        Assert.True(s.Rt.Log.Contains("boom in trigger"));
        Assert.Equal(new[] { "enter body", "stay body" }, log.Events);
        Assert.Equal(3, s.Rt.Clock.FrameCount);
    }

    [Fact]
    public void A_static_trigger_ignores_static_colliders_and_layers_the_matrix_separates()
    {
        using var s = new PhysicsScene();
        var log = new TriggerLog();
        var zone = s.Box("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true);
        zone.AddComponent(log);
        // Lies wholly inside the zone, so silence here comes from both being static and not from a
        // lack of overlap.
        s.Box("static box inside", Vector3.Zero, Vector3.One);
        var body = s.DynamicBox("body", new Vector3(0, 0, 0), Vector3.One);
        body.GetComponent<Rigidbody>()!.UseGravity = false;
        body.Layer = 9;
        // Set before the first step, so the pair is separated from the start.
        s.In(() => E.Physics.IgnoreLayerCollision(0, 9));
        s.Rt.RunFrames(3, 0.02f);
        Assert.Empty(log.Events);
        // The body has not moved; letting the layers meet again must be enough for an enter.
        s.In(() => E.Physics.IgnoreLayerCollision(0, 9, false));
        s.Rt.RunFrames(3, 0.02f);
        Assert.Equal(new[] { "enter body", "stay body" }, log.Events);
    }

    [Fact]
    public void A_dropped_box_reports_its_landing_with_the_impact_velocity_on_the_main_thread()
    {
        using var s = new PhysicsScene();
        // With several solver threads a callback could arrive on a worker, which the thread check
        // further down would catch.
        s.World.ThreadCount = 4;
        var floorLog = new CollisionLog();
        var floor = s.Floor();
        floor.AddComponent(floorLog);
        var boxLog = new CollisionLog();
        var box = s.DynamicBox("crate", new Vector3(0, 5.5f, 0), Vector3.One, 2f, boxLog);
        var rb = box.GetComponent<Rigidbody>()!;
        float lastFallSpeed = 0f;
        for (int i = 0; i < 100 && boxLog.Entered.Count == 0; i++)
        {
            // Read before the step, because the step with the impact also stops the box. It
            // therefore holds the speed at which the box went in.
            lastFallSpeed = -rb.Velocity.Y;
            s.Rt.Step(0.02f);
        }
        var hit = Assert.Single(boxLog.Entered);
        Assert.Equal("floor", hit.Collider.Name);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.ThisCollider);
        // dropped from 5 m: close to sqrt(2 g h) = 9.9 m/s, the floor coming up at it from the box's view
        Assert.InRange(hit.RelativeVelocity.Y, 8.5f, 10.5f);
        Assert.InRange(hit.RelativeVelocity.Y, lastFallSpeed - 0.5f, lastFallSpeed + 0.5f);
        Assert.NotEmpty(hit.Contacts);
        Assert.All(hit.Contacts, c => Assert.InRange(c.Point.Y, -0.2f, 0.2f));
        Assert.All(hit.Contacts, c => Assert.True(c.Normal.Y > 0.9f));
        var mirror = Assert.Single(floorLog.Entered);
        Assert.Equal("crate", mirror.Collider.Name);
        // The floor sees the same impact from the other side, so the sign flips while the size
        // agrees to three decimals.
        Assert.Equal(-hit.RelativeVelocity.Y, mirror.RelativeVelocity.Y, 3);
        Assert.Equal(Environment.CurrentManagedThreadId, boxLog.Thread);
        // resting: no second enter; the transform follows the body
        s.Rt.RunFrames(60, 0.02f);
        Assert.Single(boxLog.Entered);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // lifted away: the contact ends
        s.In(() => rb.Velocity = new Vector3(0, 8, 0));
        // At 8 m/s the box rises about 1.4 m in these 0.2 s, so it cannot touch down again and add
        // a contact.
        s.Rt.RunFrames(10, 0.02f);
        Assert.Equal(1, boxLog.Exited);
    }
}
