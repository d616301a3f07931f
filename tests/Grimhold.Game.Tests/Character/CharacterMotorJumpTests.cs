/*
 * Measures jumps, falls and air control step by step and compares them with the motion expected
 * from a pull of 20 per second squared. Flight presses jump, steps until an OnLand event and
 * returns the vertical velocities, which the button-hold tests turn into per-step changes. Other
 * tests step the rig themselves and read positions, velocities and the event log. The rig must be
 * settled on the floor before a jump is pressed, except where a fall is what is being tested.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

public class CharacterMotorJumpTests
{
    /// <summary>Vertical velocity after every step from take-off until landing.</summary>
    static List<float> Flight(MotorRig rig, bool hold, int releaseAfter = int.MaxValue)
    {
        // Entry 0 is the velocity after the take-off step and the last entry belongs to the
        // landing step, so callers leave the last one out when they compare changes.
        var vy = new List<float>();
        rig.Motor.inputJump = true;
        int lands = rig.Events.Count("OnLand");
        for (int i = 0; i < 200 && rig.Events.Count("OnLand") == lands; i++)
        {
            rig.Steps(1);
            // i + 1 is the number of steps already run. With releaseAfter 5 the button is down for
            // five steps; without hold it is down for one.
            if (!hold || i + 1 >= releaseAfter) rig.Motor.inputJump = false;
            vy.Add(rig.Velocity.Y);
        }
        // Turns a run into the 200-step cap into a failure instead of a long, wrong list.
        Assert.True(rig.Events.Count("OnLand") > lands, "the jump never landed");
        return vy;
    }

    [Fact]
    public void A_tapped_jump_starts_at_the_speed_for_its_base_height_and_loses_20_per_second_squared()
    {
        using var rig = new MotorRig();
        rig.Settle();
        float y0 = rig.Position.Y;
        float top = y0;
        var vy = new List<float>();
        rig.TapJump();
        Assert.Equal(1, rig.Events.Count("OnJump"));
        Assert.True(rig.Motor.IsJumping());
        Assert.False(rig.Motor.IsGrounded());
        vy.Add(rig.Velocity.Y);
        // Relies on no OnLand having been logged before take-off; otherwise the loop would not
        // run.
        while (rig.Events.Count("OnLand") == 0 && vy.Count < 200)
        {
            rig.Steps(1);
            vy.Add(rig.Velocity.Y);
            top = MathF.Max(top, rig.Position.Y);
        }

        // Rising 0.8 against a pull of 20 takes a start speed of sqrt(2 * 0.8 * 20) = sqrt(32),
        // about 5.66.
        Assert.Equal(MathF.Sqrt(32f), vy[0], 2);
        // every airborne step until the one that touched down
        for (int i = 1; i < vy.Count - 1; i++)
            Assert.Equal(-20f * MotorRig.Dt, vy[i] - vy[i - 1], 3);
        Assert.InRange(top - y0, 0.8f, 0.9f);
        // Up and down again takes 2 * 5.66 / 20, about 0.57 seconds.
        Assert.InRange(vy.Count * MotorRig.Dt, 0.54f, 0.62f);
        Assert.False(rig.Motor.IsJumping());
        Assert.True(rig.Motor.IsGrounded());
    }

    [Fact]
    public void Holding_the_button_halves_the_pull_for_the_extra_height_time()
    {
        using var tapRig = new MotorRig();
        tapRig.Settle();
        var tap = Flight(tapRig, hold: false);

        using var holdRig = new MotorRig();
        holdRig.Settle();
        var held = Flight(holdRig, hold: true);

        int halfPull = 0;
        for (int i = 1; i < held.Count - 1; i++)
        {
            float change = held[i] - held[i - 1];
            // Comparing i with the count proves the half-pull steps run unbroken from take-off:
            // one that came after a full-pull step would find i ahead of halfPull.
            if (MathF.Abs(change + 10f * MotorRig.Dt) < 1e-3f) { halfPull++; Assert.Equal(i, halfPull); }
            else Assert.Equal(-20f * MotorRig.Dt, change, 3);
        }
        // About 0.283 seconds; the measured time may differ from it by one step at most.
        float window = 1.6f / MathF.Sqrt(32f);
        Assert.Equal(window, halfPull * MotorRig.Dt, 1);
        Assert.InRange(halfPull * MotorRig.Dt, window - MotorRig.Dt, window + MotorRig.Dt);

        // Index of the first step that no longer rises, used as the time to the top.
        int RiseSteps(List<float> v) => v.FindIndex(x => x <= 0f);
        float longer = (RiseSteps(held) - RiseSteps(tap)) * MotorRig.Dt;
        // Holding leaves about 2.83 of speed after 0.283 seconds, which lasts another 0.141 at
        // full pull. The tap is at its top by 0.283, so the held rise is about 0.141 longer.
        Assert.InRange(longer, 0.1f, 0.2f);
        Assert.True(held.Count > tap.Count);
    }

    [Fact]
    public void Letting_go_ends_the_longer_jump_at_once()
    {
        using var rig = new MotorRig();
        rig.Settle();
        var v = Flight(rig, hold: true, releaseAfter: 5);
        for (int i = 1; i < v.Count - 1; i++)
        {
            // The button is cleared after the fifth step, at index 4, so changes 1 to 4 have half
            // pull and the full pull starts at index 5.
            float expected = i < 5 ? -10f * MotorRig.Dt : -20f * MotorRig.Dt;
            Assert.Equal(expected, v[i] - v[i - 1], 3);
        }
    }

    /// <summary>
    /// The presses at 2 and 8 steps must still count on landing, the one at 15 must have run out
    /// even though the button stays down.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(8, true)]
    [InlineData(15, false)]
    public void A_press_shortly_before_landing_jumps_on_landing(int stepsBeforeLanding, bool jumps)
    {
        // A dry run without a press finds the landing step. This works because the second rig
        // starts at the same height and falls the same way.
        int landingStep;
        using (var dry = new MotorRig(new Vector3(0f, 3f, 0f)))
        {
            dry.Steps(120);
            landingStep = dry.Events.Log.Single(e => e.Name == "OnLand").Step;
        }

        using var rig = new MotorRig(new Vector3(0f, 3f, 0f));
        rig.Steps(landingStep - stepsBeforeLanding);
        rig.Motor.inputJump = true; // held from here on
        rig.Steps(stepsBeforeLanding + 30);

        // First, not Single, since a jump may bring a second landing.
        var land = rig.Events.Log.First(e => e.Name == "OnLand");
        Assert.Equal(landingStep, land.Step);
        var jump = rig.Events.Log.Where(e => e.Name == "OnJump").Select(e => e.Step).ToList();
        if (jumps) Assert.Equal(landingStep + 1, Assert.Single(jump));
        else
        {
            Assert.Empty(jump);
            Assert.True(rig.Motor.IsGrounded());
        }
    }

    [Fact]
    public void Falling_speed_never_exceeds_the_limit()
    {
        // Reaching 20 at a pull of 20 takes one second and 10 units, which leaves about 30 units
        // to fall at the limit.
        using var rig = new MotorRig(new Vector3(0f, 40f, 0f));
        float fastest = 0f, fastestMeasured = 0f;
        var last = rig.Position;
        rig.Steps(200, () =>
        {
            fastest = MathF.Min(fastest, rig.Velocity.Y);
            // Speed worked out from positions, so the limit is checked on the real movement and
            // not just on the reported velocity.
            fastestMeasured = MathF.Min(fastestMeasured, (rig.Position.Y - last.Y) / MotorRig.Dt);
            last = rig.Position;
        });
        Assert.Equal(1, rig.Events.Count("OnLand"));
        Assert.InRange(fastest, -20.001f, -19.99f);
        Assert.InRange(fastestMeasured, -20.01f, -19.9f);
    }

    [Fact]
    public void A_jump_under_a_low_ceiling_stops_rising_and_ends_the_hold()
    {
        using var rig = new MotorRig();
        // The underside is at 2.5, leaving a character of height 2 only 0.5 of room, less than the
        // 0.8 of a tapped jump.
        rig.AddBox("Ceiling", new Vector3(0f, 2.75f, 0f), new Vector3(10f, 0.5f, 10f));
        rig.Settle();
        rig.Motor.inputJump = true;
        bool touched = false;
        rig.Steps(20, () => touched |= rig.Motor.IsTouchingCeiling());
        Assert.True(touched);
        // inputJump is still true here, so it is the ceiling that ended the hold.
        Assert.False(rig.Motor.jumping.holdingJumpButton);
        Assert.True(rig.Position.Y + 2f <= 2.5f + 0.01f);
    }

    [Fact]
    public void Air_control_changes_velocity_at_20_per_second()
    {
        using var rig = new MotorRig();
        rig.Settle();
        rig.Motor.inputJump = true;
        // Take-off comes before the sideways input, so none of the speed is gained on the ground.
        rig.Steps(1);
        rig.Motor.inputMoveDirection = Vec.Right;
        rig.Steps(5);
        Assert.Equal(20f * 5 * MotorRig.Dt, rig.Velocity.X, 2);
        Assert.False(rig.Motor.IsGrounded());
    }

    [Fact]
    public void An_external_velocity_launches_the_character()
    {
        using var rig = new MotorRig();
        rig.Settle();
        rig.Motor.SetVelocity(new Vector3(3f, 8f, 0f));
        // Checked before any step: SetVelocity itself takes the character off the ground.
        Assert.False(rig.Motor.IsGrounded());
        Assert.Equal(1, rig.Events.Count("OnExternalVelocity"));
        rig.Steps(1);
        Assert.Equal(8f - 20f * MotorRig.Dt, rig.Velocity.Y, 2);
        Assert.True(rig.Position.Y > 0.1f);
        rig.Seconds(2f);
        Assert.True(rig.Motor.IsGrounded());
        // With no input the sideways 3 is braked at the air rate of 20, so it carries about 9 / 40
        // = 0.225.
        Assert.InRange(rig.Position.X, 0.15f, 0.3f);
    }
}
