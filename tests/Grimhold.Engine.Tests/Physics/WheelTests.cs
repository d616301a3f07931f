/*
 * Runs cars on wheel colliders through a stepped physics scene and checks how they settle, drive,
 * steer, brake, sleep and wake. Car builds a 1000 kg body with four child wheels and adds it to
 * the scene; Drive then writes the wheel inputs and steps the scene, and the tests read positions,
 * speeds and ground hits afterwards. Many limits are worked out by hand from the sizes in Car, so
 * a changed mass, radius or suspension length means working them out again.
 */
using System.Numerics;
using E = Grimhold.Engine;

namespace Grimhold.Engine.Tests.Physics;

public class WheelTests
{
    sealed class TestCar
    {
        public GameObject Body = null!;
        public Rigidbody Rb = null!;
        public WheelCollider FL = null!, FR = null!, RL = null!, RR = null!;
        public WheelCollider[] All => new[] { FL, FR, RL, RR };
        public float ForwardSpeed => Vector3.Dot(Rb.Velocity, Body.Transform.Forward);
    }

    static TestCar Car(PhysicsScene s, Vector3 at)
    {
        var car = new TestCar();
        var body = new GameObject("car");
        body.Transform.Position = at;
        car.Rb = body.AddComponent(new Rigidbody { Mass = 1000f, AngularDrag = 0.5f });
        body.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.8f, 4f) });
        // Hangs a wheel from a child 0.3 m below the body's centre. At full travel its lowest
        // point is 0.3 + 0.3 + 0.4 = 1.0 m below that centre, so a car placed at 1.5 starts with
        // its wheels 0.5 m above ground at 0.
        WheelCollider Wheel(string name, float x, float z) =>
            body.AddChild(name, new Vector3(x, -0.3f, z)).AddComponent(new WheelCollider { Radius = 0.4f, SuspensionDistance = 0.3f });
        car.FL = Wheel("FL", -0.9f, 1.4f);
        car.FR = Wheel("FR", 0.9f, 1.4f);
        car.RL = Wheel("RL", -0.9f, -1.4f);
        car.RR = Wheel("RR", 0.9f, -1.4f);
        car.Body = s.Rt.Scene.Add(body);
        return car;
    }

    /// <summary>
    /// Writes the wheel inputs, then steps the scene. Arguments left out are written as zero, so
    /// each call replaces the torque, steering and brake of the one before. The frames advance the
    /// whole scene, not just this car.
    /// </summary>
    static void Drive(PhysicsScene s, TestCar car, float seconds, float torque = 0f, float steer = 0f, float brake = 0f)
    {
        foreach (var w in new[] { car.RL, car.RR }) w.MotorTorque = torque;
        foreach (var w in new[] { car.FL, car.FR }) w.SteerAngle = steer;
        foreach (var w in car.All) w.BrakeTorque = brake;
        // Rounded, not truncated, because 0.02 has no exact float form and the quotient could land
        // just under a whole number. 0.2 s gives 10 frames, 0 s gives none.
        s.Rt.RunFrames((int)MathF.Round(seconds / 0.02f), 0.02f);
    }

    [Fact]
    public void A_car_settles_on_four_wheels_accelerates_steers_and_brakes()
    {
        using var s = new PhysicsScene();
        s.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var car = Car(s, new Vector3(0, 1.5f, 0));

        Drive(s, car, 3f);
        Assert.All(car.All, w => Assert.True(w.IsGrounded, w.Name + " in the air"));
        Assert.True(car.Body.Transform.Up.Y > 0.995f, $"tilted: up {car.Body.Transform.Up}");
        Assert.True(car.Rb.Velocity.Length() < 0.05f, $"still moving {car.Rb.Velocity}");
        // weight shared by four springs: 1000 * 9.81 / 4 / 35000 = 0.07 m of compression
        Assert.True(car.FL.GetGroundHit(out var hit));
        Assert.InRange(hit.Force, 2000f, 2900f);
        // The wheels reach 1.0 m below the centre at full travel, so 0.07 m of compression leaves
        // the body near 0.93.
        Assert.InRange(car.Body.Transform.Position.Y, 0.85f, 1.0f);
        Assert.Equal("ground", hit.Collider!.Name);

        // Two driven wheels push with 2 * 400 / 0.4 = 2000 N, which is 2 m/s² for 1000 kg and at
        // best about 6 m/s after 3 s. The limit of 4 leaves room for losses.
        Drive(s, car, 3f, torque: 400f);
        float speed = car.ForwardSpeed;
        Assert.True(speed > 4f, $"only {speed} m/s after 3 s");
        Assert.True(MathF.Abs(car.Body.Transform.Position.X) < 0.2f, $"drifted sideways on a straight to {car.Body.Transform.Position}");
        Assert.True(car.RL.Rpm > 0f && car.FL.Rpm > 0f);
        // the front wheels roll freely: their rpm matches the ground speed
        float rolling = speed / (2f * MathF.PI * 0.4f) * 60f;
        Assert.InRange(car.FL.Rpm, rolling * 0.97f, rolling * 1.03f);

        // Taken just before the turn, so yaw picked up on the straight does not count. Positive
        // steering must give a positive angle about up.
        var headingBefore = car.Body.Transform.Forward;
        Drive(s, car, 2f, torque: 200f, steer: 20f);
        var headingAfter = car.Body.Transform.Forward;
        Assert.True(Vec.SignedAngle(headingBefore, headingAfter, Vec.Up) > 20f, $"turned only {Vec.SignedAngle(headingBefore, headingAfter, Vec.Up)} degrees");

        Drive(s, car, 4f, brake: 3000f);
        Assert.True(car.Rb.Velocity.Length() < 0.3f, $"still at {car.Rb.Velocity.Length()} m/s after braking");
        Assert.All(car.All, w => Assert.True(w.IsGrounded));
    }

    /// <summary>
    /// The stand has no rigidbody to make it fall, so the wheel stays out of reach of any ground
    /// and its spin depends only on torque, brake and inertia.
    /// </summary>
    [Fact]
    public void A_lifted_wheel_hangs_at_full_travel_and_spins_freely()
    {
        using var s = new PhysicsScene();
        var body = new GameObject("stand");
        body.Transform.Position = new Vector3(0, 5, 0);
        var wheel = body.AddComponent(new WheelCollider { Radius = 0.5f, SuspensionDistance = 0.2f, Mass = 10f });
        s.Rt.Scene.Add(body);
        wheel.MotorTorque = 10f; // I = 0.5 * 10 * 0.25 = 1.25, so 8 rad/s per second
        s.Rt.RunFrames(50, 0.02f);
        Assert.False(wheel.IsGrounded);
        Assert.False(wheel.GetGroundHit(out _));
        wheel.GetWorldPose(out var pos, out _);
        // 5 less the 0.2 of travel: the pose gives the wheel's centre, so the radius plays no
        // part.
        Assert.Equal(new Vector3(0, 4.8f, 0), pos);
        Assert.Equal(8f * 60f / (2f * MathF.PI), wheel.Rpm, 0);
        wheel.MotorTorque = 0f;
        wheel.BrakeTorque = 100f;
        // The brake takes off 100 / 1.25 = 80 rad/s per second, so 8 rad/s is gone in 0.1 s, which
        // is these five frames. The wheel must then stand at exactly zero, not turn backwards.
        s.Rt.RunFrames(5, 0.02f);
        Assert.Equal(0f, wheel.Rpm);
    }

    [Fact]
    public void A_wheel_stands_on_the_ground_and_on_other_bodies_but_never_on_a_hit_box()
    {
        using var s = new PhysicsScene();
        // Keeps contacts between the two layers out of the test. The limb's box reaches up to 0.4,
        // so a wheel standing on it would show as a raised front left corner.
        s.World.IgnoreLayerCollision(8, 0);
        s.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        // a limb's hit box right where the front left wheel's ray passes
        var limb = s.Box("hit box", new Vector3(-0.9f, 0.2f, 1.4f), new Vector3(0.4f, 0.4f, 0.4f), layer: 8);
        s.In(() => limb.GetComponent<BoxCollider>()!.QueryOnly = true);
        var car = Car(s, new Vector3(0, 1.5f, 0));
        // a flat bed (another car's body) with a second car parked on it
        s.DynamicBox("bed", new Vector3(20, 0.5f, 0), new Vector3(4, 1, 6), mass: 3000f);
        // The bed's top is at 1.0 and a settled body rides about 0.93 above its support, hence a
        // height near 1.93 below.
        var upper = Car(s, new Vector3(20, 2.6f, 0));

        Drive(s, car, 3f);
        // Zero seconds runs no frames and only writes zero inputs. The upper car has already
        // settled during the 3 s above, as both share the scene.
        Drive(s, upper, 0f);
        Assert.All(car.All, w => Assert.True(w.GetGroundHit(out var h) && h.Collider!.Name == "ground", $"{w.Name} stands on {h.Collider?.Name ?? "nothing"}"));
        Assert.True(car.Body.Transform.Up.Y > 0.995f, $"tilted by the hit box: up {car.Body.Transform.Up}");
        var onGround = car.Body.Transform.Position;
        Assert.True(new Vector2(onGround.X, onGround.Z).Length() < 0.05f, $"pushed off where it was put, to {onGround}");
        Assert.All(upper.All, w => Assert.True(w.GetGroundHit(out var h) && h.Collider!.Name == "bed", $"{w.Name} stands on {h.Collider?.Name ?? "nothing"}"));
        Assert.InRange(upper.Body.Transform.Position.Y, 1.85f, 2.0f);
    }

    /// <summary>Pushes its body once, from a fixed-step callback: after the wheels have run for that step.</summary>
    sealed class FixedStepPush : Behaviour
    {
        public Vector3 Impulse;
        public override void OnFixedStep()
        {
            // Zero means there is nothing to push. Clearing the impulse after use limits it to one
            // step although the callback keeps being called.
            if (Impulse == Vector3.Zero) return;
            GetComponent<Rigidbody>()!.AddForce(Impulse, ForceMode.Impulse);
            Impulse = Vector3.Zero;
        }
    }

    /// <summary>
    /// Parks a car until it sleeps, checks that it stays put, wakes it in one of five ways and,
    /// except after the crate, brakes it back to sleep. The wake checks ask for movement, because
    /// being awake alone would not show that the car responds.
    /// </summary>
    [Theory]
    [InlineData("driven")]
    [InlineData("hit")]
    [InlineData("hit in a fixed step")]
    [InlineData("struck")]
    [InlineData("ground moved")]
    public void A_parked_car_sleeps_on_its_wheels_until_something_wakes_it(string wake)
    {
        using var s = new PhysicsScene();
        var ground = s.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var car = Car(s, new Vector3(0, 1.5f, 0));
        Drive(s, car, 4f, brake: 500f);
        Assert.True(car.Rb.IsSleeping(), $"still awake at {car.Rb.Velocity.Length()} m/s");
        var parked = car.Body.Transform.Position;
        Drive(s, car, 2f, brake: 500f);
        Assert.True(car.Rb.IsSleeping());
        Assert.Equal(parked, car.Body.Transform.Position);
        Assert.All(car.All, w => Assert.True(w.IsGrounded, w.Name + " lost the ground while asleep"));

        switch (wake)
        {
            case "driven":
                Drive(s, car, 1f, torque: 400f);
                Assert.True(car.ForwardSpeed > 0.5f, $"only {car.ForwardSpeed} m/s under throttle");
                break;
            case "hit":
                // bumped from behind
                s.In(() => car.Rb.AddForce(Vec.Forward * 1000f, ForceMode.Impulse));
                // 1000 N·s on 1000 kg gives 1 m/s, so with the brakes released it rolls up to 0.2
                // m in this time.
                Drive(s, car, 0.2f);
                Assert.True(car.Body.Transform.Position.Z > parked.Z + 0.05f, $"not pushed: at {car.Body.Transform.Position}");
                break;
            case "hit in a fixed step":
                var push = car.Body.AddComponent(new FixedStepPush());
                push.Impulse = Vec.Forward * 1000f;
                Drive(s, car, 0.02f);
                Assert.False(car.Rb.IsSleeping());
                // its springs held it up in the step it woke in: it did not drop a step's fall
                Assert.True(car.Body.Transform.Position.Y > parked.Y - 0.002f, $"dropped from {parked.Y} to {car.Body.Transform.Position.Y}");
                Drive(s, car, 0.2f);
                Assert.True(car.Body.Transform.Position.Z > parked.Z + 0.05f, $"not pushed: at {car.Body.Transform.Position}");
                break;
            case "struck":
                // a crate thrown into its back
                var crate = s.DynamicBox("crate", new Vector3(0f, 0.9f, -5f), new Vector3(0.6f, 0.6f, 0.6f), mass: 400f);
                s.In(() => crate.GetComponent<Rigidbody>()!.Velocity = Vec.Forward * 8f);
                Drive(s, car, 1f);
                Assert.True(car.Body.Transform.Position.Z > parked.Z + 0.05f, $"not moved by the crate: at {car.Body.Transform.Position}");
                // the crate stays against it and the two may rock a while: what matters here is the wake
                return;
            case "ground moved":
                // Lowers the ground's top from 0 to -0.5 without touching the car, so the loss of
                // support itself has to wake it.
                s.In(() => ground.Transform.Position += Vec.Down * 0.5f);
                Drive(s, car, 1f);
                Assert.True(car.Body.Transform.Position.Y < parked.Y - 0.3f, $"left hanging over lowered ground: at {car.Body.Transform.Position}");
                break;
        }
        Drive(s, car, 6f, brake: 3000f);
        Assert.True(car.Rb.IsSleeping(), $"does not sleep again: {car.Rb.Velocity.Length()} m/s");
        Assert.All(car.All, w => Assert.True(w.IsGrounded, w.Name + " in the air after waking"));
    }
}
