/*
 * Covers driving from the player's side: getting in and out, throttle, steering, braking, gear
 * shifts, sleeping, wheel models and skid marks. Most tests start from Yard, which returns a
 * settled car with a player beside it, and then either press keys on the input feed or call Drive
 * directly. Time passes only when a test steps the runtime, and a key stays down until the test
 * releases it, so each phase of a drive inherits the speed and gear left by the one before. The
 * gear table is checked as a plain function, without a runtime.
 */
using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Content.Vehicles;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Vehicles;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Game.Tests.Character.FPSFixture;
using static Grimhold.Game.Tests.Vehicles.CarFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Vehicles;

/// <summary>A player gets into a car with F, drives it with the keys, brakes, shifts, and gets out.</summary>
public class CarDrivingTests
{
    /// <summary>
    /// PutCar lets the car settle before the player is spawned, and 20 more steps let the player
    /// come to rest. The caller owns the returned runtime and has to dispose of it.
    /// </summary>
    static (Runtime Rt, PlayerCharacter Player, Car Car) Yard()
    {
        var rt = Offline(GameCharacters);
        // the car side-on, a step in front of the player
        var car = PutCar(rt, Open.X, Open.Z + 2.5f, yaw: 90f);
        var player = Spawned(rt, at: Open);
        rt.Steps(20);
        return (rt, player, car);
    }

    [Fact]
    public void F_gets_in_the_keys_drive_steer_brake_and_shift_and_F_gets_out_leaving_the_car_to_stop()
    {
        var (rt, player, car) = Yard();
        using var _ = rt;
        var driver = DriverOf(player);
        var control = car.car!;
        LookDown(rt, player);
        PressF(rt);
        Assert.NotNull(driver.DrivingSeat);
        Assert.True(driver.DrivingSeat!.IsDriver, "the first seat taken is the driver's");
        Assert.Same(car, driver.DrivingSeat.VehicleRoot);
        Assert.False(player.controller!.Enabled);
        rt.Steps(10);
        // Compared exactly, not within a tolerance: the character takes its position from the seat
        // and is not moved by its own controller, which was switched off above.
        Assert.Equal(driver.DrivingSeat.transform.Position, player.transform.Position);

        var feed = Keys(rt);
        var start = car.transform.Position;
        int topGear = 0;
        feed.SetKey(Key.W, true);
        // The highest gear is recorded at every step, so an upshift counts even if the car has
        // changed down again by the end.
        for (int i = 0; i < 300; i++) { rt.Steps(1); topGear = Math.Max(topGear, control.CurrentGear); }
        float speed = ForwardSpeed(car);
        Assert.True(speed > 8f, $"only {speed} m/s after 6 s of throttle");
        Assert.True(Vector3.Distance(start, car.transform.Position) > 15f);
        Assert.True(topGear >= 1, "never shifted up");
        // the gear changes when the engine passes its top, so it never runs far over it
        Assert.InRange(control.EngineRPM, 0f, control.MaxEngineRPM * 1.2f);
        // the seated player rides along, glued to the seat
        Assert.Equal(driver.DrivingSeat.transform.Position, player.transform.Position);

        var heading = car.transform.Forward;
        feed.SetKey(Key.D, true);
        rt.Steps(60);
        feed.SetKey(Key.D, false);
        // A positive angle about the up axis is a turn to the right, so steering with the wrong
        // sign fails here as well as steering too little.
        Assert.True(Vec.SignedAngle(heading, car.transform.Forward, Vec.Up) > 15f, "D did not turn the car right");

        // slowing on the rear wheels (S), the engine falls to its bottom and the gear goes down
        feed.SetKey(Key.W, false);
        int cruising = control.CurrentGear;
        // The car has to be above the lowest gear, or the downshift awaited next could never
        // happen.
        Assert.True(cruising >= 1);
        feed.SetKey(Key.S, true);
        rt.RunUntil(() => control.CurrentGear < cruising, 600);
        feed.SetKey(Key.S, false);
        // The downshift has to come while the car is still rolling forwards; one that came only
        // after S had pushed it into reverse would not count.
        Assert.True(ForwardSpeed(car) > 0f, "it shifted down only once going backwards");
        feed.SetKey(Key.Space, true);
        // Brought almost to a stop first, so the speed measured further down can only come from
        // the throttle being pressed again.
        rt.RunUntil(() => Body(car).Velocity.Length() < 0.3f, 400);
        feed.SetKey(Key.Space, false);
        rt.Steps(5);

        // off again with the throttle held: the controls go with the driver
        feed.SetKey(Key.W, true);
        rt.Steps(100);
        Assert.True(ForwardSpeed(car) > 2f, $"only {ForwardSpeed(car)} m/s with the throttle held again");
        // F is pressed while W is still down, so leaving the seat has to clear the throttle by
        // itself. The checks on incontrol and the four torques would fail if the last input stayed
        // in force.
        PressF(rt);
        feed.SetKey(Key.W, false);
        Assert.Null(driver.DrivingSeat);
        Assert.Null(player.transform.Parent);
        Assert.True(player.controller.Enabled);
        Assert.False(car.incontrol);
        Assert.Equal((0f, 0f, 0f, 0f), control.Torques);
        rt.RunUntil(() => Body(car).Velocity.Length() < 0.3f, 1500);
        Assert.True(player.isAlive);
        // out beside the car, not inside it
        Assert.True(Vector3.Distance(player.transform.Position, car.transform.Position) > 1f);
    }

    [Fact]
    public void A_car_left_parked_sleeps_and_drives_off_when_a_player_gets_in_and_holds_the_throttle()
    {
        var (rt, player, car) = Yard();
        using var _ = rt;
        rt.RunUntil(() => Body(car).IsSleeping(), 500);
        Assert.True(Body(car).IsSleeping(), "a parked car with nobody in it never slept");
        var parked = car.transform.Position;
        rt.Steps(50);
        // Exact equality is intended: a sleeping body must not creep at all over the 50 steps.
        Assert.Equal(parked, car.transform.Position);

        LookDown(rt, player);
        PressF(rt);
        Assert.True(DriverOf(player).DrivingSeat?.IsDriver == true);
        var feed = Keys(rt);
        feed.SetKey(Key.W, true);
        rt.Steps(100);
        feed.SetKey(Key.W, false);
        // Getting in and pressing W has to wake the body, because a sleeping one would not respond
        // to the wheel torque.
        Assert.False(Body(car).IsSleeping());
        Assert.True(Vector3.Distance(parked, car.transform.Position) > 2f, $"the throttle did not move the car from {parked}: at {car.transform.Position}");
    }

    [Fact]
    public void A_passenger_seat_does_not_drive_and_a_second_player_takes_the_next_seat()
    {
        var (rt, player, car) = Yard();
        using var _ = rt;
        var other = In(rt, () => Network.Instantiate(Ranger, Open + new Vector3(1f, 0f, 0f), Quaternion.Identity, 0)!.GetComponent<PlayerCharacter>()!);
        rt.Steps(2);
        // The second player asks twice; the repeated request must not take a further seat, so two
        // seats are active afterwards and not three.
        In(rt, () => { car.Pickup(player); car.Pickup(other); car.Pickup(other); });
        var first = DriverOf(player).DrivingSeat!;
        var second = DriverOf(other).DrivingSeat!;
        Assert.True(first.IsDriver);
        Assert.False(second.IsDriver);
        Assert.Equal(2, car.Seats.Count(s => s.Active));
        var at = car.transform.Position;
        // Calls Drive on the passenger's own driver component before each of 100 frames, so any
        // throttle that got through would add up to a visible distance.
        In(rt, () => { for (int i = 0; i < 100; i++) { DriverOf(other).Drive(new Vector2(0f, 1f), false); rt.Step(Frame); } });
        Assert.True(Vector3.Distance(at, car.transform.Position) < 0.2f, "the passenger's throttle moved the car");
    }

    [Theory]
    // ratios, gear, engine rpm, front-left wheel rpm → gear after
    [InlineData(new[] { 3f, 2f, 1f }, 0, 3600f, 1200f, 1)]   // 1200 × 2 = 2400 is under the top
    [InlineData(new[] { 3f, 2f, 1f }, 0, 3000f, 1000f, 1)]   // at the top shifts too
    [InlineData(new[] { 3f, 2f, 1f }, 0, 9000f, 4000f, 0)]   // no gear is under the top: it stays
    [InlineData(new[] { 3f, 2f, 1f }, 2, 900f, 400f, 0)]     // 400 × 3 = 1200 is over the bottom, 400 × 2 = 800 is not
    [InlineData(new[] { 3f, 2f, 1f }, 2, 1000f, 1000f, 1)]   // at the bottom: the highest gear still over it (1000 × 1 is not)
    [InlineData(new[] { 3f, 2f, 1f }, 1, 2000f, 1000f, 1)]   // between the limits nothing changes
    [InlineData(new[] { 3f, 2f, 1f }, 2, 100f, 100f, 2)]     // no gear over the bottom: it stays
    public void Gears_shift_at_the_engines_limits(float[] ratios, int gear, float engineRpm, float wheelRpm, int expected)
    {
        // The top is 3000 rpm and the bottom 1000. The engine speed decides whether to shift;
        // wheel rpm × ratio then decides where to. Going up takes the first gear that falls below
        // the top: 1200 × 3 = 3600 does not, 1200 × 2 = 2400 does, so gear 1 and not gear 2,
        // although 1200 × 1 would fit as well.
        Assert.Equal(expected, CarControl.ShiftedGear(ratios, gear, engineRpm, wheelRpm, 3000f, 1000f));
    }

    [Fact]
    public void Wheel_models_follow_their_colliders_and_spin_with_them()
    {
        var (rt, _, car) = Yard();
        using var _r = rt;
        var models = car.GetComponentsInChildren<WheelAlignment>();
        Assert.Equal(4, models.Count);
        foreach (var m in models)
        {
            m.CorrespondingCollider!.GetWorldPose(out var pos, out _);
            Assert.True(Vector3.Distance(pos, m.transform.Position) < 0.02f, $"{m.gameObject.Name} at {m.transform.Position}, its wheel at {pos}");
        }
        In(rt, () => car.Drive(new Vector2(0f, 1f), false));
        // Read after one Drive call but before any frame has run, so the comparison at the end
        // measures only the spin gained in the 100 frames.
        float before = models[0].Spin;
        for (int i = 0; i < 100; i++) In(rt, () => { car.Drive(new Vector2(0f, 1f), false); rt.Step(Frame); });
        foreach (var m in models)
        {
            m.CorrespondingCollider!.GetWorldPose(out var pos, out _);
            Assert.True(Vector3.Distance(pos, m.transform.Position) < 0.05f, $"{m.gameObject.Name} left its wheel behind");
        }
        Assert.NotEqual(before, models[0].Spin);
        // a lifted wheel hangs at full travel below its centre
        In(rt, () => { Body(car).IsKinematic = true; car.transform.Position += new Vector3(0f, 5f, 0f); });
        // The body is kinematic by now, so the car stays in the air while the wheels find no
        // ground and the models move to their lowest position.
        rt.Steps(3);
        foreach (var m in models)
        {
            var col = m.CorrespondingCollider!;
            // The expected point is the collider's centre in world space, moved down the car's own
            // up axis by the full suspension travel.
            var hanging = col.transform.TransformPoint(col.Center) - col.transform.Up * col.SuspensionDistance;
            Assert.True(Vector3.Distance(hanging, m.transform.Position) < 0.01f);
        }
    }

    [Fact]
    public void A_sliding_car_leaves_a_bounded_pool_of_skid_marks_that_fade()
    {
        var (rt, _, car) = Yard();
        using var _r = rt;
        var models = car.GetComponentsInChildren<WheelAlignment>();
        // shoved sideways, frame after frame
        for (int i = 0; i < 200; i++)
        {
            // The sideways speed is set again before every step, because tyre friction would
            // otherwise end the slide within a few frames.
            In(rt, () => Body(car).Velocity = car.transform.Right * 8f);
            rt.Steps(1);
        }
        int live = models.Sum(m => m.LiveMarks);
        Assert.True(live > 4, $"only {live} marks from a slide");
        Assert.All(models, m => Assert.InRange(m.LiveMarks, 0, m.MaxMarks));
        // Counts the scene objects as well as the live marks, so a pool that kept creating objects
        // without reusing them would be caught even if LiveMarks stayed in range.
        int objects = In(rt, () => rt.Scene.FindAll<MeshRenderer>().Count(r => r.gameObject.Name.StartsWith("Skid mark")));
        Assert.True(objects <= models.Sum(m => m.MaxMarks) + 1, $"{objects} mark objects");
        // the slide dies down within two seconds; every mark is gone a lifetime after
        rt.Steps(100 + (int)(models[0].MarkLifetime / Frame) + 20);
        Assert.Equal(0, models.Sum(m => m.LiveMarks));
    }

    [Fact]
    public void A_car_without_gears_is_reported_once_and_stands()
    {
        var rt = Offline(GameCharacters);
        using var _ = rt;
        // The edit runs before the car is added to the scene, so the component meets the empty
        // gear list from its first frame.
        var car = PutCar(rt, 0f, 30f, edit: go => go.GetComponent<CarControl>()!.GearRatio = new List<float>());
        var at = car.transform.Position;
        for (int i = 0; i < 100; i++) In(rt, () => { car.Drive(new Vector2(0f, 1f), false); rt.Step(Frame); });
        // PutCar's settling steps and the 100 driven frames together may log the message once, not
        // once per frame.
        Assert.Equal(1, rt.Log.Count("has no gears"));
        Assert.True(Vector3.Distance(at, car.transform.Position) < 0.1f, $"moved from {at} to {car.transform.Position}");
    }
}
