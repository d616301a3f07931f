/*
 * Compares a motor that steps less often with one that steps each time, and checks that a resting
 * motor sleeps and wakes correctly. Walk runs the same walk for a given StepEvery in a fresh rig,
 * so two results differ by that setting alone. The sleep test follows one rig through rest, input,
 * rest again and the loss of its floor.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

/// <summary>A motor that steps less often (far from players) or not at all (asleep) must end up where, and as fast as, one that steps every time.</summary>
public class CharacterMotorRateTests
{
    static (Vector3 Position, Vector3 Reported) Walk(int stepEvery, float seconds)
    {
        using var rig = new MotorRig();
        rig.Settle();
        rig.Motor.StepEvery = stepEvery;
        // 0.6 and 0.8 give a length of 1, so this is full input in a slanted direction.
        rig.Motor.inputMoveDirection = new Vector3(0.6f, 0f, 0.8f);
        rig.Seconds(seconds);
        return (rig.Position, rig.Motor.OjectVelocity);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_motor_stepping_every_few_steps_walks_as_far_and_reports_its_true_speed(int stepEvery)
    {
        var every = Walk(1, 2f);
        var few = Walk(stepEvery, 2f);
        // Height is dropped here and checked separately, with a fixed tolerance instead of a share
        // of the distance.
        var flat = (Vector3 v) => new Vector3(v.X, 0f, v.Z);
        Assert.True(Vector3.Distance(flat(every.Position), flat(few.Position)) < 0.05f * flat(every.Position).Length(), $"walked to {few.Position}, every step to {every.Position}");
        Assert.True(MathF.Abs(every.Position.Y - few.Position.Y) < 0.02f, $"height {few.Position.Y}, every step {every.Position.Y}");
        // The next tolerance is a share of this speed, so it has to be a real walking speed.
        Assert.True(flat(every.Reported).Length() > 1f, "walking");
        Assert.True(Vector3.Distance(flat(every.Reported), flat(few.Reported)) < 0.05f * flat(every.Reported).Length(), $"reports {few.Reported}, every step {every.Reported}");
    }

    [Fact]
    public void An_asleep_motor_writes_nothing_wakes_to_input_at_once_and_falls_when_its_floor_goes()
    {
        using var rig = new MotorRig();
        rig.Settle();
        var still = rig.Position;
        // it feels its ground once every so many steps, and lets the others pass
        int writes = 0;
        for (int i = 0; i < 2 * CharacterMotor.SleepLimit; i++)
        {
            // Comparing versions also catches a write that puts back the same position.
            int version = rig.Player.Transform.Version;
            rig.Steps(1);
            if (rig.Player.Transform.Version != version) writes++;
        }
        Assert.InRange(writes, 0, 3);
        Assert.True(Vector3.Distance(still, rig.Position) < 1e-3f, $"moved from {still} to {rig.Position} asleep");

        rig.Motor.inputMoveDirection = Vec.Forward;
        rig.Steps(1);
        Assert.True(rig.Position.Z > still.Z, "input wakes it in the same step");
        // The character has to brake and come to rest again before the floor goes, or the fall
        // would not start from sleep.
        rig.Motor.inputMoveDirection = Vector3.Zero;
        rig.Seconds(1f);
        var stopped = rig.Position;

        using (rig.Rt.Enter()) SceneObject.DestroyImmediate(rig.Rt.Scene.FindByName("Floor"));
        // A sleeping motor does not look at its ground in each step, so it gets a full sleep
        // period plus a few steps to notice and fall.
        rig.Steps(CharacterMotor.SleepLimit + 5);
        Assert.True(rig.Position.Y < stopped.Y - 0.1f, $"still at {rig.Position.Y} with no floor");
    }
}
