/*
 * Checks the mouse look component frame by frame, comparing its angles and the resulting view
 * direction with closed formulas. Input adds to a target angle (rotationXtemp, rotationYtemp), and
 * the applied angle (rotationX, rotationY) then covers a third of the gap in each frame. Stun,
 * shake and held breath are checked on top of that. The nested Rig owns a runtime with one camera
 * object; a test sets the axes, runs frames, and then reads the component's fields or the view's
 * Yaw and Pitch. Because the fades are counted in frames, the number of frames run is part of each
 * expected value.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

public class MouseLookingTests
{
    /// <summary>
    /// Owns its runtime, so a test has to dispose the rig; the angles are derived from the object's
    /// actual forward vector and not from the component's fields.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly Runtime Rt = new(new RuntimeOptions { Seed = 7 });
        public readonly MouseLooking Look;
        public readonly GameObject Go;

        /// <summary>
        /// Setup runs before the component joins the object and the scene, so the changed settings
        /// are in place for its first frame.
        /// </summary>
        public Rig(Quaternion? startRotation = null, Action<MouseLooking>? setup = null)
        {
            Look = new MouseLooking();
            setup?.Invoke(Look);
            Go = new GameObject("camera");
            Go.Transform.LocalRotation = startRotation ?? Quaternion.Identity;
            Go.AddComponent(Look);
            Rt.Scene.Add(Go);
        }

        /// <summary>
        /// Axis values hold until they are set again, so one call followed by many frames acts as a
        /// steady drag; a single nudge needs a call with zeros after its frame.
        /// </summary>
        public void Axes(float x, float y)
        {
            using var _ = Rt.Enter();
            GameInput.SetAxis("Mouse X", x);
            GameInput.SetAxis("Mouse Y", y);
        }

        public void Frames(int n) => Rt.RunFrames(n);

        public Vector3 Forward => Go.Transform.Forward;
        /// <summary>Elevation of the view above the horizon, degrees.</summary>
        public float Pitch => MathF.Asin(Math.Clamp(Forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        /// <summary>
        /// Zero looks along +Z and positive values turn towards +X, in the range -180 to 180
        /// degrees.
        /// </summary>
        public float Yaw => MathF.Atan2(Forward.X, Forward.Z) * MathX.Rad2Deg;

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void Yaw_covers_a_third_of_the_remaining_way_each_frame_and_turns_right_for_positive_input()
    {
        // One unit of input at the default sensitivity moves the target by 15 degrees, and the
        // first frame covers a third of that, 5 degrees.
        using var rig = new Rig();
        rig.Axes(1f, 0f);
        rig.Frames(1);
        rig.Axes(0f, 0f);
        Assert.Equal(15f, rig.Look.rotationXtemp, 4);
        Assert.Equal(5f, rig.Look.rotationX, 4);
        Assert.Equal(5f, rig.Yaw, 2);

        for (int n = 2; n <= 12; n++)
        {
            rig.Frames(1);
            // Two thirds of the gap remain after each frame, so n frames leave 15 * (2/3)^n; after
            // two frames the yaw is 15 * (1 - 4/9), about 8.33.
            float expected = 15f * (1f - MathF.Pow(2f / 3f, n));
            Assert.Equal(expected, rig.Look.rotationX, 3);
            Assert.Equal(expected, rig.Yaw, 2);
        }
    }

    [Fact]
    public void Pitch_follows_the_yaw_sensitivity_and_looks_up_for_positive_input()
    {
        // The two sensitivities differ on purpose: the Y value of 40 is overwritten by the X value
        // of 4, so one unit of input gives a target of 4 degrees and a first step of 4/3.
        using var rig = new Rig(setup: l => { l.sensitivityX = 4f; l.sensitivityY = 40f; });
        rig.Axes(0f, 1f);
        rig.Frames(1);
        Assert.Equal(4f, rig.Look.sensitivityY);
        Assert.Equal(4f, rig.Look.rotationYtemp, 4);
        Assert.True(rig.Pitch > 1f, $"pitch {rig.Pitch}");
        Assert.Equal(4f / 3f, rig.Pitch, 2);
    }

    [Fact]
    public void Pitch_target_does_not_wind_up_past_the_limit()
    {
        using var rig = new Rig();
        rig.Axes(0f, 1f);
        rig.Frames(120); // 1800 degrees of drag upwards
        Assert.Equal(60f, rig.Look.rotationY, 3);
        Assert.Equal(60f, rig.Look.rotationYtemp, 3);
        Assert.Equal(60f, rig.Pitch, 1);

        // Input of -0.2 lowers the target by 3 degrees to 57, and a third of that shows at once,
        // giving 59. A target that had gone on growing past 60 would leave the view stuck at the
        // limit.
        rig.Axes(0f, -0.2f);
        rig.Frames(1);
        Assert.True(rig.Pitch < 59.5f, $"the view should come down at once, pitch {rig.Pitch}");
        Assert.Equal(60f - 3f / 3f, rig.Look.rotationY, 3);
    }

    /// <summary>
    /// Sixty frames at 15 degrees would add up to 900, far past each limit, so the yaw has to
    /// settle on the limit itself; the third case shows that the limits need not be symmetrical.
    /// </summary>
    [Theory]
    [InlineData(-30f, 30f, 1f, 30f)]
    [InlineData(-30f, 30f, -1f, -30f)]
    [InlineData(-10f, 80f, 1f, 80f)]
    public void Yaw_stays_inside_its_limits(float min, float max, float input, float expected)
    {
        using var rig = new Rig(setup: l => { l.minimumX = min; l.maximumX = max; });
        rig.Axes(input, 0f);
        rig.Frames(60);
        Assert.Equal(expected, rig.Look.rotationX, 3);
        Assert.Equal(expected, rig.Yaw, 1);
    }

    [Fact]
    public void A_full_turn_resets_the_yaw()
    {
        using var rig = new Rig();
        rig.Axes(4f, 0f); // 60 degrees of target per frame
        float previous = 0f;
        bool wrapped = false;
        for (int i = 0; i < 60 && !wrapped; i++)
        {
            rig.Frames(1);
            var l = rig.Look;
            Assert.InRange(l.rotationX, -360f, 360f);
            // Under steady positive input the yaw can drop only by being reset, so the first
            // decrease marks the full turn; target and applied angle must both be exactly zero, or
            // the view would swing on.
            if (l.rotationX < previous) { wrapped = true; Assert.Equal(0f, l.rotationXtemp); Assert.Equal(0f, l.rotationX); }
            previous = l.rotationX;
        }
        Assert.True(wrapped);
    }

    [Fact]
    public void Rotation_is_built_on_the_start_orientation()
    {
        var start = Quat.AngleAxis(90f, Vec.Up);
        using var rig = new Rig(start);
        // An idle frame comes first so that the start orientation has been captured before any
        // input arrives.
        rig.Axes(0f, 0f);
        rig.Frames(1);
        Assert.True(Quat.Angle(start, rig.Look.originalRotation) < 0.01f);
        Assert.Equal(90f, rig.Yaw, 2);
        // Two frames of input add 30 degrees to the target, which the 60 idle frames then
        // approach: 90 + 30 = 120.
        rig.Axes(1f, 0f);
        rig.Frames(2);
        rig.Axes(0f, 0f);
        rig.Frames(60);
        Assert.Equal(120f, rig.Yaw, 1);
    }

    [Fact]
    public void Stun_tilts_the_view_and_fades_by_a_twentieth_each_frame()
    {
        using var rig = new Rig();
        rig.Axes(0f, 0f);
        rig.Frames(1);
        using (rig.Rt.Enter()) rig.Look.Stun(10f);
        Assert.Equal(10f, rig.Look.stunY);
        for (int k = 1; k <= 30; k++)
        {
            rig.Frames(1);
            // Each frame keeps 19/20 of the stun: 9.5 after one frame, about 2.15 after thirty.
            // With no mouse input the pitch equals the stun alone.
            float expected = 10f * MathF.Pow(19f / 20f, k);
            Assert.Equal(expected, rig.Look.stunY, 3);
            Assert.Equal(expected, rig.Pitch, 2);
        }
    }

    /// <summary>How much of the shake reached the look target over some frames, as a share of the shake itself.</summary>
    static float ShakeShare(Rig rig, int frames)
    {
        // Compares how far the targets moved in each frame with the shake of that frame. The axes
        // must be zero and the angle limits out of reach, since drag or clamping would also change
        // the movement measured.
        float reached = 0f, shake = 0f;
        for (int i = 0; i < frames; i++)
        {
            float x = rig.Look.rotationXtemp, y = rig.Look.rotationYtemp;
            rig.Frames(1);
            reached += MathF.Abs(rig.Look.rotationXtemp - x) + MathF.Abs(rig.Look.rotationYtemp - y);
            shake += MathF.Abs(rig.Look.noisedeltaX) + MathF.Abs(rig.Look.noisedeltaY);
        }
        // Guards the division and keeps a share of zero from meaning that there was no shake at
        // all.
        Assert.True(shake > 0.01f, $"no shake to measure: {shake}");
        return reached / shake;
    }

    [Fact]
    public void Held_breath_fades_the_shake_and_releasing_it_brings_it_back()
    {
        // The pitch limits are widened to 90 degrees so that clamping does not swallow part of the
        // shake.
        using var rig = new Rig(setup: l => { l.Noise = true; l.noiseX = 5f; l.noiseY = 5f; l.maximumY = 90f; l.minimumY = -90f; });
        rig.Axes(0f, 0f);
        rig.Frames(200); // let the shake build up
        Assert.Equal(1f, ShakeShare(rig, 30), 3);

        using (rig.Rt.Enter()) rig.Look.Holdbreath(0f);
        rig.Frames(5);
        // The holder keeps 9/10 of its value per frame when heading for zero: about 0.59 after 5
        // frames and 0.005 after 50, which is why the share then falls below 0.01.
        Assert.Equal(MathF.Pow(0.9f, 5f), rig.Look.breathHolderVal, 3);
        rig.Frames(45);
        Assert.True(ShakeShare(rig, 30) < 0.01f);

        using (rig.Rt.Enter()) rig.Look.Holdbreath(1f);
        rig.Frames(60);
        Assert.True(ShakeShare(rig, 30) > 0.99f);
    }

    [Fact]
    public void Without_noise_the_shake_is_zero_and_the_view_stays_still()
    {
        // The shake starts at 3 on both axes, so the zeros below show that it is cleared and not
        // merely left alone.
        using var rig = new Rig(setup: l => { l.noisedeltaX = 3f; l.noisedeltaY = 3f; });
        rig.Axes(0f, 0f);
        rig.Frames(20);
        Assert.Equal(0f, rig.Look.noisedeltaX);
        Assert.Equal(0f, rig.Look.noisedeltaY);
        Assert.Equal(0f, rig.Yaw, 4);
        Assert.Equal(0f, rig.Pitch, 4);
    }

    [Fact]
    public void A_rigid_body_on_the_object_gets_its_rotation_frozen()
    {
        using var rt = new Runtime();
        var go = new GameObject("head");
        var body = go.AddComponent(new Rigidbody { UseGravity = false });
        go.AddComponent<MouseLooking>();
        rt.Scene.Add(go);
        // Adding the component changes nothing yet; the freeze appears once a frame has run.
        Assert.False(body.FreezeRotation);
        rt.RunFrames(1);
        Assert.True(body.FreezeRotation);
    }

    /// <summary>
    /// An angle beyond a full turn is shifted by 360 once, then clamped: -370 becomes -10, while
    /// -800 becomes -440 and is cut to -360. An angle of 100 needs no shift and is cut to 60.
    /// </summary>
    [Theory]
    [InlineData(-400f, -360f, 360f, -40f)]
    [InlineData(400f, -360f, 360f, 40f)]
    [InlineData(-370f, -60f, 60f, -10f)]
    [InlineData(100f, -60f, 60f, 60f)]
    [InlineData(-100f, -60f, 60f, -60f)]
    [InlineData(25f, -60f, 60f, 25f)]
    [InlineData(-800f, -360f, 360f, -360f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, MouseLooking.ClampAngle(angle, min, max), 4);
}
