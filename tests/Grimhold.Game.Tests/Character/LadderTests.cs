/*
 * Checks climbing on a Ladder trigger volume with the character of a MotorRig. Climbing builds the
 * scene and starts the ascent, after which each test changes the inputs or the position and
 * measures the movement. Two inputs are set separately: Climber.Input drives the character up and
 * down, while the motor's inputMoveDirection pushes it horizontally.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

public class LadderTests
{
    /// <summary>
    /// A wall at +Z with a ladder volume in front of it and the character facing it, pressing forward
    /// for <paramref name="seconds"/>.
    /// </summary>
    static MotorRig Climbing(float seconds)
    {
        var rig = new MotorRig(new Vector3(0f, 0.05f, 0.4f));
        rig.AddBox("Wall", new Vector3(0f, 4f, 1.6f), new Vector3(6f, 8f, 0.4f));
        // The volume spans z 0.55 to 1.45 and reaches just into the wall, whose face is at 1.4, so
        // a character pressed against the wall stays inside it.
        var ladder = rig.AddBox("Ladder", new Vector3(0f, 3f, 1f), new Vector3(1.2f, 6f, 0.9f), trigger: true);
        ladder.AddComponent<Ladder>();
        rig.Settle();
        rig.Motor.inputMoveDirection = Vec.Forward;
        rig.Climber.Input = Vec.Forward;
        rig.Seconds(seconds);
        return rig;
    }

    [Fact]
    public void Forward_input_climbs_one_unit_per_second()
    {
        using var rig = Climbing(0.5f);
        Assert.True(rig.Climber.Climbs > 0, "the ladder never made the character climb");
        // Measured only after the first half second, so walking up to the ladder does not count
        // towards the climb.
        float y0 = rig.Position.Y;
        rig.Seconds(2f);
        Assert.Equal(2f, rig.Position.Y - y0, 1);
        Assert.InRange(rig.Position.Y - y0, 1.97f, 2.03f);
        Assert.InRange(rig.Position.Z, 0.9f, 1.05f); // pressed against the wall, not through it
    }

    [Fact]
    public void Without_input_the_character_hangs_still_and_backward_input_descends()
    {
        using var rig = Climbing(2f);

        rig.Motor.inputMoveDirection = Vector3.Zero;
        rig.Climber.Input = Vector3.Zero;
        // A few steps let the old motion die away before the resting height is taken.
        rig.Steps(5);
        var hang = rig.Position;
        rig.Seconds(1f);
        Assert.InRange(rig.Position.Y - hang.Y, -0.005f, 0.005f);
        Assert.False(rig.Motor.IsGrounded());

        rig.Climber.Input = Vec.Back;
        rig.Steps(5);
        float y0 = rig.Position.Y;
        rig.Seconds(1f);
        Assert.InRange(rig.Position.Y - y0, -1.03f, -0.97f);
    }

    [Fact]
    public void Backing_away_from_the_ladder_in_mid_air_is_held_back()
    {
        using var rig = Climbing(1.5f);
        float z0 = rig.Position.Z;
        // With no climb input, a drop or rise cannot explain the result; only the backward push is
        // tested.
        rig.Climber.Input = Vector3.Zero;
        rig.Motor.inputMoveDirection = Vec.Back;
        rig.Seconds(0.5f);
        Assert.InRange(rig.Position.Z, z0 - 0.02f, z0 + 0.02f);
        Assert.False(rig.Motor.IsGrounded());
    }

    [Fact]
    public void Leaving_the_ladder_volume_ends_the_climb()
    {
        using var rig = Climbing(1f);
        // Three units sideways is well past the volume's half width of 0.6, so the character has
        // nothing to hold and must fall.
        rig.Player.Transform.Position += new Vector3(3f, 0f, -0.6f);
        int climbs = rig.Climber.Climbs;
        rig.Motor.inputMoveDirection = Vector3.Zero;
        rig.Seconds(2f);
        // One more climb is allowed, for a step that still sees the old contact.
        Assert.InRange(rig.Climber.Climbs - climbs, 0, 1);
        Assert.True(rig.Motor.IsGrounded());
        Assert.InRange(rig.Position.Y, -0.01f, 0.05f);
    }
}
