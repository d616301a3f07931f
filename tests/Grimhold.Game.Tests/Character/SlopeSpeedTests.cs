/*
 * Checks how ground slope scales walking speed, from the curve to the movement it produces. The
 * first tests evaluate the motor's default curve and KeyedCurve on their own; the last walks a
 * MotorRig character along a 20 degree ramp with the default curve and again with a flat one. The
 * flat curve is the control: it shows that the slowdown uphill comes from the slope factor and not
 * from the ramp itself.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

public class SlopeSpeedTests
{
    /// <summary>
    /// Above zero the factor falls in a straight line as 1 - degrees / 90, so 30 gives 2/3; angles
    /// outside the range take the nearest end, and NaN gives 1.
    /// </summary>
    [Theory]
    [InlineData(-120f, 1f)]
    [InlineData(-90f, 1f)]
    [InlineData(-30f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(30f, 2f / 3f)]
    [InlineData(45f, 0.5f)]
    [InlineData(90f, 0f)]
    [InlineData(100f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void The_default_slope_factor_keeps_downhill_speed_and_fades_uphill(float degrees, float expected) =>
        Assert.Equal(expected, new CharacterMotor().slopeSpeedMultiplier.Evaluate(degrees), 4);

    [Fact]
    public void A_curve_sorts_its_keys_and_holds_its_ends()
    {
        // The keys are given out of order on purpose. Between keys the value is linear: 2.5 lies
        // halfway from 2 down to 0 and gives 1, and 7.5 lies halfway from 0 up to 4 and gives 2. A
        // curve with no keys gives 0.
        var c = new KeyedCurve((10f, 4f), (0f, 2f), (5f, 0f));
        Assert.Equal(new[] { 0f, 5f, 10f }, c.Keys.Select(k => k.Time));
        Assert.Equal(2f, c.Evaluate(-3f));
        Assert.Equal(1f, c.Evaluate(2.5f), 5);
        Assert.Equal(2f, c.Evaluate(7.5f), 5);
        Assert.Equal(4f, c.Evaluate(11f));
        Assert.Equal(0f, new KeyedCurve().Evaluate(3f));
    }

    /// <summary>Speed along a 20 degree ramp walking up it and down it.</summary>
    static (float Up, float Down) RampSpeeds(KeyedCurve? curve)
    {
        float Speed(Vector3 wish, float startZ)
        {
            using var rig = new MotorRig(floor: false, setup: m => { if (curve != null) m.slopeSpeedMultiplier = curve; });
            // rises toward +Z through the origin
            rig.AddBox("Ramp", new Vector3(0f, -0.25f, 0f), new Vector3(10f, 0.5f, 60f), Quat.AngleAxis(-20f, Vec.Right));
            // The ramp's height at startZ is startZ * tan 20, about -3.64 at -10; the extra 0.2
            // drops the feet onto it from just above.
            rig.Player.Transform.Position = new Vector3(0f, startZ * MathF.Tan(20f * MathX.Deg2Rad) + 0.2f, startZ);
            rig.Settle();
            rig.Motor.inputMoveDirection = wish;
            // The first second gets the walker up to speed; the distance covered in the next one
            // is then its speed in units per second.
            rig.Seconds(1f);
            var from = rig.Position;
            rig.Seconds(1f);
            Assert.True(rig.Motor.IsGrounded());
            return Vector3.Distance(rig.Position, from);
        }
        return (Speed(Vec.Forward, -10f), Speed(Vec.Back, 10f));
    }

    [Fact]
    public void Walking_uphill_is_slowed_by_the_slope_factor()
    {
        var (up, down) = RampSpeeds(null);
        var (flatUp, flatDown) = RampSpeeds(new KeyedCurve((-90f, 1f), (90f, 1f)));
        Assert.Equal(5f, down, 1);
        Assert.Equal(5f, flatDown, 1);
        // The default factor at 20 degrees is 1 - 20/90, so a speed of 5 becomes about 3.89.
        Assert.Equal(5f * (1f - 20f / 90f), up, 1);
        Assert.Equal(5f, flatUp, 1);
    }
}
