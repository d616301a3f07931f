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
        WheelCollider Wheel(string name, float x, float z) =>
            body.AddChild(name, new Vector3(x, -0.3f, z)).AddComponent(new WheelCollider { Radius = 0.4f, SuspensionDistance = 0.3f });
        car.FL = Wheel("FL", -0.9f, 1.4f);
        car.FR = Wheel("FR", 0.9f, 1.4f);
        car.RL = Wheel("RL", -0.9f, -1.4f);
        car.RR = Wheel("RR", 0.9f, -1.4f);
        car.Body = s.Rt.Scene.Add(body);
        return car;
    }

    static void Drive(PhysicsScene s, TestCar car, float seconds, float torque = 0f, float steer = 0f, float brake = 0f)
    {
        foreach (var w in new[] { car.RL, car.RR }) w.MotorTorque = torque;
        foreach (var w in new[] { car.FL, car.FR }) w.SteerAngle = steer;
        foreach (var w in car.All) w.BrakeTorque = brake;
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
        Assert.InRange(car.Body.Transform.Position.Y, 0.85f, 1.0f);
        Assert.Equal("ground", hit.Collider!.Name);

        Drive(s, car, 3f, torque: 400f);
        float speed = car.ForwardSpeed;
        Assert.True(speed > 4f, $"only {speed} m/s after 3 s");
        Assert.True(MathF.Abs(car.Body.Transform.Position.X) < 0.2f, $"drifted sideways on a straight to {car.Body.Transform.Position}");
        Assert.True(car.RL.Rpm > 0f && car.FL.Rpm > 0f);
        // the front wheels roll freely: their rpm matches the ground speed
        float rolling = speed / (2f * MathF.PI * 0.4f) * 60f;
        Assert.InRange(car.FL.Rpm, rolling * 0.97f, rolling * 1.03f);

        var headingBefore = car.Body.Transform.Forward;
        Drive(s, car, 2f, torque: 200f, steer: 20f);
        var headingAfter = car.Body.Transform.Forward;
        Assert.True(Vec.SignedAngle(headingBefore, headingAfter, Vec.Up) > 20f, $"turned only {Vec.SignedAngle(headingBefore, headingAfter, Vec.Up)} degrees");

        Drive(s, car, 4f, brake: 3000f);
        Assert.True(car.Rb.Velocity.Length() < 0.3f, $"still at {car.Rb.Velocity.Length()} m/s after braking");
        Assert.All(car.All, w => Assert.True(w.IsGrounded));
    }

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
        Assert.Equal(new Vector3(0, 4.8f, 0), pos);
        Assert.Equal(8f * 60f / (2f * MathF.PI), wheel.Rpm, 0);
        wheel.MotorTorque = 0f;
        wheel.BrakeTorque = 100f;
        s.Rt.RunFrames(5, 0.02f);
        Assert.Equal(0f, wheel.Rpm);
    }
}
