/*
 * Steps a physics scene until two colliders form a pair, takes one of them away, steps on, and
 * compares what each side heard with an exact expected result. Trigger pairs come from the table
 * in Cases and compare whole event lists, while solid contacts come from inline rows and compare
 * counts of enters and exits. MakeOccupant supplies whatever stands inside the trigger, and a log
 * component on each object records that object's callbacks. In the removal tests the order
 * matters: settle, check the starting log, remove, run more frames, compare.
 */
using System.Numerics;

namespace Grimhold.Engine.Tests.Physics;

/// <summary>Pairs that end because one side goes away (disabled, deactivated, destroyed) still end with one exit.</summary>
public class RemovalEventTests
{
    /// <summary>
    /// Removes the entering object from inside the enter callback, so the pair ends while its enter
    /// events are still being handed out.
    /// </summary>
    sealed class DestroyOnEnter : Behaviour
    {
        /// <summary>
        /// Decides whether the other object is gone before its own enter callback or only after it,
        /// which changes what its log may hold.
        /// </summary>
        public bool Immediate;
        public override void OnTriggerEnter(Collider other)
        {
            if (Immediate) DestroyImmediate(other.gameObject); else Destroy(other.gameObject);
        }
    }

    public enum Occupant { Body, Character }

    public enum Removal
    {
        /// <summary>
        /// Names with Trigger act on the zone and names with Other act on the occupant.
        /// RemoveOtherColliderComponent takes only the component, so the occupant's object and its
        /// log live on.
        /// </summary>
        DisableTriggerCollider, DisableOtherCollider, DeactivateTriggerObject, DeactivateOtherObject,
        DestroyTriggerObject, DestroyOtherObject, DestroyOtherImmediately, RemoveOtherColliderComponent,
    }

    /// <summary>What each side hears after the removal: the side whose object lives on hears it too.</summary>
    public static TheoryData<Occupant, Removal, bool, bool> Cases()
    {
        var data = new TheoryData<Occupant, Removal, bool, bool>();
        foreach (var occ in new[] { Occupant.Body, Occupant.Character })
        {
            // The two flags say whether the zone and the occupant hear the exit. Switching off a
            // collider leaves both objects active, so both flags are true.
            data.Add(occ, Removal.DisableTriggerCollider, true, true);
            data.Add(occ, Removal.DisableOtherCollider, true, true);
            // An object that is deactivated or destroyed hears nothing more: here the zone's list
            // must stay at two entries while the occupant's gains "exit zone".
            data.Add(occ, Removal.DeactivateTriggerObject, false, true);
            data.Add(occ, Removal.DeactivateOtherObject, true, false);
            data.Add(occ, Removal.DestroyTriggerObject, false, true);
            data.Add(occ, Removal.DestroyOtherObject, true, false);
            data.Add(occ, Removal.DestroyOtherImmediately, true, false);
            data.Add(occ, Removal.RemoveOtherColliderComponent, true, true);
        }
        return data;
    }

    /// <summary>
    /// Returns the object as well as its collider, because some removals act on the whole object
    /// and others on the collider alone.
    /// </summary>
    static (GameObject other, Collider otherCollider) MakeOccupant(PhysicsScene s, Occupant kind, TriggerLog log)
    {
        if (kind == Occupant.Character)
        {
            var cc = s.Character("other", new Vector3(0, -1, 0), log);
            return (cc.gameObject, cc);
        }
        var body = s.DynamicBox("other", Vector3.Zero, Vector3.One, 1f, log);
        // Without gravity the box stays at the centre of the zone, so nothing but the removal can
        // end the overlap.
        body.GetComponent<Rigidbody>()!.UseGravity = false;
        return (body, body.GetComponent<BoxCollider>()!);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Removing_either_side_of_an_occupied_trigger_sends_one_exit_and_nothing_after(Occupant kind, Removal removal, bool zoneHears, bool otherHears)
    {
        using var s = new PhysicsScene();
        var zoneLog = new TriggerLog();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        zone.AddComponent(zoneLog);
        var otherLog = new TriggerLog();
        var (other, otherCollider) = MakeOccupant(s, kind, otherLog);
        s.Rt.RunFrames(3, 0.02f);
        // Pins the starting lists, so a failure further down points at the removal and not at a
        // pair that never formed.
        Assert.Equal(new[] { "enter other", "stay other" }, zoneLog.Events);
        Assert.Equal(new[] { "enter zone", "stay zone" }, otherLog.Events);

        s.In(() =>
        {
            switch (removal)
            {
                case Removal.DisableTriggerCollider: zone.GetComponent<BoxCollider>()!.Enabled = false; break;
                case Removal.DisableOtherCollider: otherCollider.Enabled = false; break;
                case Removal.DeactivateTriggerObject: zone.SetActive(false); break;
                case Removal.DeactivateOtherObject: other.SetActive(false); break;
                case Removal.DestroyTriggerObject: SceneObject.Destroy(zone); break;
                case Removal.DestroyOtherObject: SceneObject.Destroy(other); break;
                case Removal.DestroyOtherImmediately: SceneObject.DestroyImmediate(other); break;
                case Removal.RemoveOtherColliderComponent: SceneObject.DestroyImmediate(otherCollider); break;
            }
        });
        // Several frames are run instead of one, so that a repeated exit or a late stay would have
        // time to reach the logs.
        s.Rt.RunFrames(5, 0.02f);

        // The wanted list is the starting list plus at most one exit. Comparing whole lists
        // catches a missing exit, a second one, and any event after it.
        var zoneWant = new List<string> { "enter other", "stay other" };
        if (zoneHears) zoneWant.Add("exit other");
        var otherWant = new List<string> { "enter zone", "stay zone" };
        if (otherHears) otherWant.Add("exit zone");
        Assert.Equal(zoneWant, zoneLog.Events);
        Assert.Equal(otherWant, otherLog.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trigger_that_destroys_what_enters_it_hears_enter_then_one_exit(bool immediate)
    {
        using var s = new PhysicsScene();
        var zoneLog = new TriggerLog();
        var zone = s.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        zone.AddComponent(zoneLog);
        zone.AddComponent(new DestroyOnEnter { Immediate = immediate });
        var otherLog = new TriggerLog();
        var (other, _) = MakeOccupant(s, Occupant.Body, otherLog);
        s.Rt.RunFrames(5, 0.02f);

        Assert.True(other.IsDestroyed);
        // No stay is expected between the two, because the occupant is already gone when a stay
        // would be due.
        Assert.Equal(new[] { "enter other", "exit other" }, zoneLog.Events);
        // removed at once: its turn never came; removed at the frame's end: it heard the enter, and no exit once gone
        Assert.Equal(immediate ? Array.Empty<string>() : new[] { "enter zone" }, otherLog.Events);
    }

    [Fact]
    public void A_collider_disabled_and_enabled_again_inside_a_trigger_leaves_and_enters_again()
    {
        using var s = new PhysicsScene();
        var zoneLog = new TriggerLog();
        s.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent(zoneLog);
        var (_, collider) = MakeOccupant(s, Occupant.Body, new TriggerLog());
        s.Rt.RunFrames(2, 0.02f);
        s.In(() => collider.Enabled = false);
        // These frames let the simulation run with the collider off. The exit has to come from
        // here, before the collider is enabled again.
        s.Rt.RunFrames(2, 0.02f);
        s.In(() => collider.Enabled = true);
        s.Rt.RunFrames(2, 0.02f);
        Assert.Equal(new[] { "enter other", "stay other", "exit other", "enter other", "stay other" }, zoneLog.Events);
    }

    public enum TouchRemoval { DestroyBody, DeactivateBody, DisableFloorCollider, DestroyFloorImmediately }

    [Theory]
    [InlineData(TouchRemoval.DestroyBody, 1, 0)]
    [InlineData(TouchRemoval.DeactivateBody, 1, 0)]
    [InlineData(TouchRemoval.DisableFloorCollider, 1, 1)]
    [InlineData(TouchRemoval.DestroyFloorImmediately, 0, 1)]
    public void Removing_either_side_of_a_resting_contact_sends_one_collision_exit(TouchRemoval removal, int floorExits, int bodyExits)
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorLog = floor.AddComponent(new CollisionLog());
        var bodyLog = new CollisionLog();
        // A unit box centred at 0.6 has its bottom 0.1 above the floor, so it drops a little and
        // makes contact well within the 0.6 s that follow.
        var body = s.DynamicBox("crate", new Vector3(0, 0.6f, 0), Vector3.One, 1f, bodyLog);
        s.Rt.RunFrames(30, 0.02f);
        Assert.Single(floorLog.Entered);
        Assert.Single(bodyLog.Entered);
        // A resting contact must not flicker: one exit on either side during settling would spoil
        // the counts checked after the removal.
        Assert.Equal(0, floorLog.Exited + bodyLog.Exited);

        s.In(() =>
        {
            switch (removal)
            {
                case TouchRemoval.DestroyBody: SceneObject.Destroy(body); break;
                case TouchRemoval.DeactivateBody: body.SetActive(false); break;
                case TouchRemoval.DisableFloorCollider: floor.GetComponent<BoxCollider>()!.Enabled = false; break;
                case TouchRemoval.DestroyFloorImmediately: SceneObject.DestroyImmediate(floor); break;
            }
        });
        // With the floor gone the crate falls freely during these 0.4 s and meets nothing else, so
        // the enter counts must still be one.
        s.Rt.RunFrames(20, 0.02f);
        Assert.Equal(floorExits, floorLog.Exited);
        Assert.Equal(bodyExits, bodyLog.Exited);
        Assert.Single(floorLog.Entered);
        Assert.Single(bodyLog.Entered);
    }
}
