/*
 * Checks walking on the ground: top speeds by direction, acceleration and braking, walls, ledges,
 * loss of control and a disabled controller. Tests settle a MotorRig, set inputMoveDirection, run
 * for a time long enough to reach a steady state and then read position and velocity. The input
 * stays set between runs until a test changes it or the motor clears it. The last test uses a bare
 * Runtime to check that copies of a template do not share motor state.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

public class CharacterMotorWalkTests
{
    /// <summary>
    /// Direction, boost and expected speed. With a boost of 1.4 the reach is 13.72 forward and back
    /// but 7 sideways. The diagonal lies on the ellipse between them: 1 / sqrt(0.5 / 13.72² + 0.5 /
    /// 7²) = 8.818.
    /// </summary>
    public static TheoryData<Vector3, float, float> TopSpeeds => new()
    {
        { new Vector3(0f, 0f, 1f), 1f, 5f },
        { new Vector3(0f, 0f, -1f), 1f, 5f },
        { new Vector3(1f, 0f, 0f), 1f, 5f },
        { new Vector3(-1f, 0f, 0f), 1f, 5f },
        { Vector3.Normalize(new Vector3(1f, 0f, 1f)), 1f, 5f },
        { new Vector3(0f, 0f, 1f), 1.4f, 13.72f },
        { new Vector3(0f, 0f, -1f), 1.4f, 13.72f },
        { new Vector3(1f, 0f, 0f), 1.4f, 7f },
        // between the two reaches of the boosted ellipse
        { Vector3.Normalize(new Vector3(1f, 0f, 1f)), 1.4f, 8.818f },
    };

    [Theory]
    [MemberData(nameof(TopSpeeds))]
    public void Top_speed_by_direction_and_boost(Vector3 direction, float boost, float expected)
    {
        using var rig = new MotorRig();
        rig.Settle();
        rig.Motor.boostMults = boost;
        rig.Motor.inputMoveDirection = direction;
        // Gets the acceleration out of the way, so the next half second is measured at top speed.
        rig.Seconds(1.5f);
        var from = rig.Position;
        rig.Seconds(0.5f);
        var moved = rig.Position - from;
        var horizontal = new Vector3(moved.X, 0f, moved.Z);
        Assert.Equal(expected, horizontal.Length() / 0.5f, 1);
        // The reported velocity must agree with the speed measured from the distance covered.
        Assert.Equal(expected, new Vector3(rig.Velocity.X, 0f, rig.Velocity.Z).Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(horizontal), direction) > 0.999f, $"moved {horizontal}");
        Assert.InRange(moved.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void Speed_limits_are_in_the_characters_own_axes()
    {
        // Three different limits, so a mix-up of axes shows in the result.
        using var rig = new MotorRig(setup: m => { m.maxForwardSpeed = 8f; m.maxSidewaysSpeed = 2f; m.maxBackwardsSpeed = 3f; });
        rig.Player.Transform.Rotation = Quat.AngleAxis(90f, Vec.Up); // facing +X
        rig.Settle();
        rig.Motor.inputMoveDirection = new Vector3(1f, 0f, 0f);
        rig.Seconds(1f);
        Assert.Equal(8f, rig.Velocity.Length(), 1);
        rig.Motor.inputMoveDirection = new Vector3(0f, 0f, 1f); // the character's left
        rig.Seconds(1f);
        // Read in world axes this input would be forward and give 8 instead of 2.
        Assert.Equal(2f, rig.Velocity.Length(), 1);
        rig.Motor.inputMoveDirection = new Vector3(-1f, 0f, 0f);
        rig.Seconds(1f);
        Assert.Equal(3f, rig.Velocity.Length(), 1);
    }

    [Fact]
    public void Ground_acceleration_is_limited_to_30_per_second()
    {
        using var rig = new MotorRig();
        rig.Settle();
        rig.Motor.inputMoveDirection = Vec.Forward;
        var speeds = new List<float>();
        rig.Steps(12, () => speeds.Add(rig.Velocity.Z));
        // speeds[k] is taken after k + 1 steps, so the first entry already holds one step of
        // acceleration. The line is capped at the top speed of 5.
        for (int k = 0; k < speeds.Count; k++)
            Assert.Equal(MathF.Min(5f, 30f * MotorRig.Dt * (k + 1)), speeds[k], 2);

        // and it stops within v²/2a
        rig.Seconds(1f);
        // Taken at the full speed of 5, just before the input is dropped.
        float z0 = rig.Position.Z;
        rig.Motor.inputMoveDirection = Vector3.Zero;
        rig.Seconds(1f);
        // 5² / (2 * 30) = 25 / 60, about 0.42 units to stop.
        Assert.Equal(25f / 60f, rig.Position.Z - z0, 1);
        Assert.Equal(0f, rig.Velocity.Length(), 3);
    }

    [Fact]
    public void Half_input_gives_half_speed()
    {
        using var rig = new MotorRig();
        rig.Settle();
        rig.Motor.inputMoveDirection = new Vector3(0f, 0f, 0.5f);
        rig.Seconds(1f);
        // Half of the top speed of 5: the length of the input scales the speed and is not
        // stretched to 1.
        Assert.Equal(2.5f, rig.Velocity.Z, 2);
    }

    [Fact]
    public void Without_control_the_wish_is_cleared_and_the_character_brakes()
    {
        using var rig = new MotorRig();
        rig.Settle();
        rig.Motor.inputMoveDirection = Vec.Forward;
        rig.Seconds(1f);
        rig.Motor.SetControllable(false);
        // Pressed after control is lost, to show that the jump is ignored too.
        rig.Motor.inputJump = true;
        // Braking from 5 at 30 per second takes about 0.17 seconds, so this is ample.
        rig.Seconds(0.5f);
        Assert.Equal(Vector3.Zero, rig.Motor.inputMoveDirection);
        Assert.Equal(0f, rig.Velocity.Length(), 3);
        Assert.True(rig.Motor.IsGrounded());
        Assert.Equal(0, rig.Events.Count("OnJump"));
    }

    [Fact]
    public void A_wall_stops_the_part_of_the_move_into_it_and_the_character_slides_along()
    {
        using var rig = new MotorRig();
        // Centre 3 less half the depth of 0.5 puts the near face at Z = 2.75.
        rig.AddBox("Wall", new Vector3(0f, 2f, 3f), new Vector3(20f, 4f, 0.5f));
        rig.Settle();
        var wish = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        rig.Motor.inputMoveDirection = wish;
        // Time to reach the wall, so the next second is pure sliding.
        rig.Seconds(1.5f);
        var before = rig.Position;
        rig.Seconds(1f);
        // pinned at the wall face, less the capsule radius
        Assert.InRange(rig.Position.Z, 2.75f - 0.4f - 0.05f, 2.75f - 0.4f + 0.01f);
        Assert.InRange(rig.Position.Z - before.Z, -0.001f, 0.001f);
        Assert.True(rig.Position.X - before.X > 0.5f, $"slid {rig.Position.X - before.X}");
        // the kept velocity is the share of the wish that the move achieved, still along the wish
        var h = new Vector3(rig.Velocity.X, 0f, rig.Velocity.Z);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(h), wish), 3);
        // The wall takes the Z part; what is left along X, measured along the diagonal wish, is at
        // most 5 * 0.707 * 0.707 = 2.5.
        Assert.True(h.Length() < 5f * 0.5f);
    }

    [Fact]
    public void Walking_off_a_ledge_falls_and_lands_with_messages()
    {
        using var rig = new MotorRig(floor: false);
        // The top is at Y = 2 and the edge at Z = 2; the floor below has its top at 0.
        rig.AddBox("Ledge", new Vector3(0f, 1.5f, 0f), new Vector3(4f, 1f, 4f));
        rig.AddBox("Below", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        rig.Player.Transform.Position = new Vector3(0f, 2.05f, 0f);
        rig.Settle();
        Assert.True(rig.Motor.IsGrounded());
        // The small drop from 2.05 while settling must not count as a fall, or the count of 1
        // below would mean nothing.
        Assert.Equal(0, rig.Events.Count("OnFall"));
        rig.Motor.inputMoveDirection = Vec.Forward;
        rig.Seconds(2f);
        Assert.Equal(1, rig.Events.Count("OnFall"));
        Assert.Equal(1, rig.Events.Count("OnLand"));
        Assert.True(rig.Motor.IsGrounded());
        Assert.InRange(rig.Position.Y, -0.01f, 0.05f);
        Assert.True(rig.Position.Z > 5f);
    }

    [Fact]
    public void A_disabled_controller_leaves_the_motor_inactive_and_untouched()
    {
        using var rig = new MotorRig();
        rig.Settle();
        Assert.True(rig.Motor.IsActive);
        rig.Motor.inputMoveDirection = Vec.Forward;
        rig.Seconds(0.5f);
        // Taken while walking, so the test can tell a frozen velocity from one reset to zero.
        var velocity = rig.Velocity;
        var position = rig.Position;
        rig.Controller.Enabled = false;
        rig.Seconds(0.5f);
        Assert.False(rig.Motor.IsActive);
        Assert.Equal(velocity, rig.Velocity);
        Assert.Equal(position, rig.Position);
        rig.Controller.Enabled = true;
        // The input is still set, so a single step is enough to start moving again.
        rig.Steps(1);
        Assert.True(rig.Motor.IsActive);
        Assert.True(rig.Position.Z > position.Z);
    }

    [Fact]
    public void Copies_of_a_character_template_keep_their_own_motor_state()
    {
        using var rt = new Runtime();
        var template = new GameObject("Walker");
        template.AddComponent(new CharacterController { Height = 2f, Radius = 0.4f, Center = new Vector3(0f, 1f, 0f) });
        // The template is not added to the scene. Its motor is kept to check that running the
        // copies leaves it unchanged.
        var motor = template.AddComponent<CharacterMotor>();
        GameObject a, b;
        using (rt.Enter())
        {
            a = SceneObject.Instantiate(template, new Vector3(0f, 10f, 0f), Quaternion.Identity);
            b = SceneObject.Instantiate(template, new Vector3(5f, 10f, 0f), Quaternion.Identity);
        }
        var ma = a.GetComponent<CharacterMotor>()!;
        var mb = b.GetComponent<CharacterMotor>()!;
        mb.SetControllable(false);
        // With its controller off this copy should stay at zero velocity, while the other one
        // falls with no floor beneath it.
        mb.controller!.Enabled = false;
        rt.RunFrames(30, MotorRig.Dt);

        Assert.True(ma.movement.velocity.Y < -1f, "the live copy falls");
        Assert.Equal(Vector3.Zero, mb.movement.velocity);
        Assert.Equal(Vector3.Zero, motor.movement.velocity);
        // Comparing references catches shared state objects even where their values happen to be
        // equal.
        Assert.NotSame(ma.movement, mb.movement);
        Assert.NotSame(ma.jumping, motor.jumping);
        Assert.NotSame(ma.movingPlatform, mb.movingPlatform);
        // The copy must point to the controller on its own object, not to the template's.
        Assert.Same(ma.controller, a.GetComponent<CharacterController>());
    }
}
