/*
 * Checks how sticks, look axes, keys and mouse movement become walking, view and item use on the
 * game's own player character. A test makes an offline runtime, spawns a character with Spawned,
 * which also turns mouse look on and steps one frame, then sets input, steps frames and reads the
 * motor, the controller or the camera. Axis values stay set until they are changed, so tests zero
 * the look before they let the smoothed view settle. Many expected numbers rest on two rules: a
 * look axis of 1 asks for 15 degrees a frame, and the view covers half the remaining way each
 * frame.
 */
using Grimhold.Game.Core;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.Character.CharacterFixture;
using static Grimhold.Game.Tests.Character.FPSFixture;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Game.Tests.Character;

public class FPSControllerTests
{
    // stick (h, v), the body's heading, and what the motor is asked for: the world direction and
    // its length as a share of walking speed (the stick's magnitude squared, capped at 1)
    public static TheoryData<float, float, float, Vector3, float> Sticks => new()
    {
        { 0f, 1f, 0f, Vec.Forward, 1f },
        { 0f, 0.5f, 0f, Vec.Forward, 0.25f },
        { 0.5f, 0f, 0f, Vec.Right, 0.25f },
        { 1f, 1f, 0f, Vector3.Normalize(new Vector3(1f, 0f, 1f)), 1f },
        { -1f, -1f, 0f, Vector3.Normalize(new Vector3(-1f, 0f, -1f)), 1f },
        { 0f, 1f, 90f, Vec.Right, 1f },
        { 0f, -0.5f, 90f, Vec.Left, 0.25f },
        { 0f, 0f, 0f, Vector3.Zero, 0f },
    };

    /// <summary>
    /// For a stick of (0, 0.5) the squared magnitude is 0.25, so the wish is a quarter of
    /// MoveSpeed. For (1, 1) it is 2, which the cap brings down to 1, so a diagonal is no faster
    /// than straight ahead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_walks_along_the_view_with_its_magnitude_squared(float h, float v, float heading, Vector3 direction, float share)
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt, yaw: heading);
        Stick(rt, h, v);
        rt.Steps(1);
        var wish = c.Motor!.inputMoveDirection;
        Assert.Equal(share * c.MoveSpeed, wish.Length(), 4);
        // A zero wish has no direction, and normalizing it would give NaN, so the resting stick is
        // checked by length alone.
        if (share > 0f) Assert.True(Vector3.Distance(direction, Vector3.Normalize(wish)) < 1e-3f, $"walks along {wish}");
    }

    [Fact]
    public void Half_a_stick_walks_at_a_quarter_of_the_speed_of_a_full_one()
    {
        // Each call has a runtime of its own, so the second run does not inherit speed or position
        // from the first.
        float Speed(float v)
        {
            using var rt = Offline(GameCharacters);
            var c = Spawned(rt);
            // Falling speed would be part of the measured length, so the character has to stand
            // before it walks.
            rt.RunUntil(() => c.Motor!.IsGrounded());
            Stick(rt, 0f, v);
            rt.Steps(100);
            return c.Motor!.OjectVelocity.Length();
        }
        float full = Speed(1f), half = Speed(0.5f);
        Assert.True(full > 1f, $"walks at {full}");
        Assert.Equal(0.25f, half / full, 2);
    }

    // look input per frame (x, y), frames, and where the smoothed pitch and its target end up
    public static TheoryData<float, int, float> Pitches => new()
    {
        { 1f, 60, 60f },
        { -1f, 60, -60f },
        { 1f, 1, 7.5f }, // half the way to the 15 degrees asked for, in one frame
        { 0.1f, 20, 30f },
    };

    /// <summary>
    /// An axis of 0.1 over 20 frames asks for 0.1 × 15 × 20 = 30 degrees. An axis of 1 over 60
    /// frames would ask for 900, so that row ends at the limit of 60.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pitches))]
    public void Pitch_follows_the_look_axis_up_to_sixty_degrees(float y, int frames, float pitch)
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        Look(rt, 0f, y);
        rt.Steps(frames);
        // With the axis at zero the target stops moving, and the extra frames let the smoothed
        // pitch reach it. The one-frame row skips them, because it reads the view half way.
        Look(rt, 0f, 0f);
        if (frames > 1) rt.Steps(30); // settled
        Assert.Equal(pitch, Fps(c).RotationY, 1);
        Assert.Equal(pitch, Elevation(c), 1);
        Assert.Equal(0f, Heading(c), 2); // pitch turns the camera, not the body
    }

    [Fact]
    public void After_a_long_drag_up_the_view_comes_down_as_soon_as_the_drag_reverses()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        // This asks for 30 degrees a frame over 200 frames. If the target were not held at 60 it
        // would be at 6000, and the three frames down, 3 degrees each, would not show. Held at 60,
        // the target drops to 51 and the smoothed pitch to about 54.
        Look(rt, 0f, 2f);
        rt.Steps(200);
        Look(rt, 0f, -0.2f);
        rt.Steps(3);
        Assert.True(Fps(c).RotationY < 59f, $"pitch {Fps(c).RotationY} wound up past the limit");
    }

    [Fact]
    public void Yaw_turns_the_body_and_wraps_to_zero_at_a_full_circle()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        var fps = Fps(c);
        Look(rt, 2f, 0f); // 30 degrees a frame
        float highest = 0f;
        bool wrapped = false;
        float last = 0f;
        // Forty frames at 30 degrees ask for 1200 degrees, enough to pass the full circle more
        // than once.
        for (int i = 0; i < 40; i++)
        {
            rt.Steps(1);
            highest = MathF.Max(highest, fps.RotationX);
            // The yaw only grows by small steps here, so a drop of more than 300 within one frame
            // can only be the wrap.
            if (fps.RotationX < last - 300f) wrapped = true;
            last = fps.RotationX;
            Assert.Equal(MathX.Repeat(fps.RotationX, 360f), Heading(c), 1);
        }
        Assert.True(wrapped, "yaw never wrapped");
        // The lower bound shows that the yaw came close to a full circle before it wrapped, the
        // upper one that it did not run past it.
        Assert.InRange(highest, 300f, 360f);
    }

    // field of view at start, the zoom asked for, and the look sensitivity factor while zoomed
    public static TheoryData<float, float, float> Zooms => new()
    {
        { 40f, 20f, 0.5f },
        { 60f, 30f, 0.5f },
        { 60f, 15f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void Zooming_narrows_the_view_and_slows_the_look_by_the_same_factor(float fov, float zoom, float factor)
    {
        using var rt = Offline(GameCharacters);
        // The field of view is set before the first frame is stepped, so the controller starts
        // with it as its unzoomed view.
        var c = Spawned(rt, beforeStart: p => Rig(p).MainCamera!.FieldOfView = fov);
        var fps = Fps(c);
        var camera = Rig(c).MainCamera!;
        In(rt, () => fps.Zoom(zoom));
        Look(rt, 1f, 0f);
        rt.Steps(1);
        Look(rt, 0f, 0f);
        // The factor is the zoom divided by the starting view, for example 15 / 60 = 0.25.
        Assert.Equal(factor, fps.sensitivityXMult, 4);
        Assert.Equal(factor, fps.sensitivityYMult, 4);
        Assert.Equal((fov + zoom) / 2f, camera.FieldOfView, 3); // half way in a frame
        rt.Steps(40);
        // The look was on for a single frame, so the yaw settles at one frame's 15 degrees times
        // the factor: 7.5 for a factor of 0.5.
        Assert.Equal(15f * factor, fps.RotationX, 2);
        Assert.Equal(zoom, camera.FieldOfView, 2);

        In(rt, () => fps.Zoom(zoom)); // the same call zooms back out
        rt.Steps(40);
        Assert.Equal(1f, fps.sensitivityXMult);
        Assert.Equal(fov, camera.FieldOfView, 2);
    }

    [Fact]
    public void Left_shift_holds_the_boost_and_releasing_it_lets_the_boost_fall_back_toward_one()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        var motor = c.Motor!;
        Feed(rt).SetKey(Key.LeftShift, true);
        // set each frame, then the frame's decay: 1.4 less (0.4 × frame time), never lower
        float held = FPSInputController.BoostMult + (1f - FPSInputController.BoostMult) * Frame;
        // The held key sets the boost again before each decay, so the value is the same after
        // every frame instead of sinking. With a boost of 1.4 and a frame of 0.02, that is 1.4 -
        // 0.4 × 0.02 = 1.392.
        for (int i = 0; i < 30; i++)
        {
            rt.Steps(1);
            Assert.Equal(held, motor.boostMults, 5);
        }
        Feed(rt).SetKey(Key.LeftShift, false);
        float before = motor.boostMults;
        for (int i = 0; i < 30; i++)
        {
            rt.Steps(1);
            // the distance to 1 shrinks by the same share every frame
            Assert.Equal((before - 1f) * (1f - Frame), motor.boostMults - 1f, 5);
            before = motor.boostMults;
        }
        // The distance shrinks by a share and not by a fixed amount, so after 30 frames the boost
        // is lower than when held but has not reached 1.
        Assert.True(motor.boostMults > 1f && motor.boostMults < held);
    }

    [Fact]
    public void A_hands_sweep_of_the_mouse_turns_about_half_a_circle()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        for (int i = 0; i < 10; i++)
        {
            Feed(rt).AddMouseDelta(new Vector2(75f, 0f));
            rt.Steps(1);
        }
        // The smoothed yaw trails its target, so it gets time to catch up before the total is
        // read.
        rt.Steps(30);
        Assert.InRange(Fps(c).RotationX, 170f, 190f); // 750 pixels
    }

    [Fact]
    public void The_players_settings_scale_and_invert_the_look_and_set_the_field_of_view_out_of_zoom()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        var fps = Fps(c);
        var camera = Rig(c).MainCamera!;
        In(rt, () =>
        {
            GameSettings.Current.SetLookSensitivity(2f);
            GameSettings.Current.SetInvertLook(true);
            GameSettings.Current.SetFieldOfView(90f);
        });
        // Only the pitch is inverted: the yaw below keeps the sign of its axis.
        Look(rt, 1f, 0.5f);
        rt.Steps(1);
        Look(rt, 0f, 0f);
        rt.Steps(40);
        Assert.Equal(30f, fps.RotationX, 2);   // 1 × 15 × 2
        Assert.Equal(-15f, fps.RotationY, 2);  // 0.5 × 15 × 2, upside down
        Assert.Equal(90f, camera.FieldOfView, 2);
        // a zoom slows the look against the chosen view
        In(rt, () => fps.Zoom(45f));
        // The factor is 45 / 90, measured against the view from the settings and not the one the
        // camera started with.
        rt.Steps(2);
        Assert.Equal(0.5f, fps.sensitivityXMult, 4);
    }

    [Fact]
    public void Kick_and_stun_offset_the_view_and_fade_by_a_twentieth_each_frame()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        var fps = Fps(c);
        // After one frame 95 percent is left: 4 becomes 3.8 and 10 becomes 9.5. The X part shows
        // in the body's heading, the Y part in the camera's elevation.
        In(rt, () => fps.Kick(new Vector2(4f, 10f)));
        rt.Steps(1);
        Assert.Equal(new Vector2(3.8f, 9.5f), fps.KickPower);
        Assert.Equal(9.5f, Elevation(c), 2);
        Assert.Equal(3.8f, Heading(c), 2);
        // The stun replaces what is left of the vertical kick: -20 × 0.95 = -19. Added to the
        // remaining 9.5 it would have given about -10.
        In(rt, () => fps.Stun(-20f));
        rt.Steps(1);
        Assert.Equal(-19f, fps.KickPower.Y, 4);
        Assert.Equal(-19f, Elevation(c), 2);
    }

    /// <summary>
    /// The counts run on through the whole test, so each tuple includes the calls from the steps
    /// before it.
    /// </summary>
    [Fact]
    public void The_buttons_drive_the_held_item_and_an_open_menu_stops_fire_but_not_reload()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        var item = Hold(rt, c);
        var feed = Feed(rt);

        feed.SetMouseButton(MouseButton.Left, true);
        rt.Steps(3);
        Assert.Equal((3, 0), (item.Triggers, item.Releases));
        feed.SetMouseButton(MouseButton.Left, false);
        feed.SetMouseButton(MouseButton.Right, true);
        // Right was up for the first three frames and counts as not pressed in the last two of
        // these, which makes the 5 secondary releases.
        rt.Steps(3); // held, but only its first frame is a press
        Assert.Equal((3, 3, 1, 5), (item.Triggers, item.Releases, item.Triggers2, item.Releases2)); // a release every frame the button is not pressed
        feed.SetMouseButton(MouseButton.Right, false);
        feed.TapKey(Key.R);
        rt.Steps(2);
        Assert.Equal(1, item.Reloads);

        In(rt, () => MouseLock.MouseLocked = false);
        feed.SetMouseButton(MouseButton.Left, true);
        feed.TapKey(Key.R);
        // The two frames of the reload step had already raised the left releases from 3 to 5. With
        // the mouse unlocked, three more frames with the button down add neither a trigger nor a
        // release, while the reload still arrives.
        rt.Steps(3);
        Assert.Equal((3, 5), (item.Triggers, item.Releases));
        Assert.Equal(2, item.Reloads);
    }

    [Fact]
    public void Without_mouse_lock_the_view_stays_but_walking_goes_on()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        In(rt, () => MouseLock.MouseLocked = false);
        Look(rt, 1f, 1f);
        Stick(rt, 0f, 1f);
        rt.Steps(10);
        // Both look axes are at 1 for ten frames, so exact zeros show that the input was dropped
        // and not merely slowed.
        Assert.Equal((0f, 0f), (Fps(c).RotationX, Fps(c).RotationY));
        Assert.Equal(c.MoveSpeed, c.Motor!.inputMoveDirection.Length(), 4);
    }

    [Fact]
    public void F_uses_and_every_frame_checks_what_is_in_front_of_the_camera()
    {
        using var rt = Offline(GameCharacters);
        var c = Spawned(rt);
        var target = In(rt, () =>
        {
            var go = new GameObject("Crate");
            go.Transform.Position = Rig(c).transform.Position + Vec.Forward * 1.5f;
            go.AddComponent(new BoxCollider { Size = new Vector3(0.6f) });
            var probe = go.AddComponent(new UseProbe());
            rt.Scene.Add(go);
            return probe;
        });
        rt.Steps(4);
        // Four frames need to give only three looks, which leaves one frame for the crate to come
        // into play.
        Assert.True(target.Looks >= 3, $"looked at {target.Looks} times");
        Assert.Empty(target.UsedBy);
        Feed(rt).TapKey(Key.F);
        rt.Steps(2);
        // A tapped key over two frames has to give exactly one use, with the character itself
        // passed as the user.
        Assert.Equal(new[] { (DamageManager)c }, target.UsedBy);
    }

    /// <summary>
    /// Neither method overrides anything or is called in this class. The use check reaches them by
    /// name, so renaming one would leave its record empty.
    /// </summary>
    sealed class UseProbe : Behaviour
    {
        public int Looks;
        public readonly List<DamageManager> UsedBy = new();
        public void GetInfo() => Looks++;
        public void Pickup(DamageManager by) => UsedBy.Add(by);
    }

    [Fact]
    public void A_ladder_in_front_is_climbed_with_forward_input_and_descended_with_backward()
    {
        using var rt = Offline(GameCharacters);
        var at = new Vector3(-40f, 0f, -40f);
        In(rt, () =>
        {
            var wall = new GameObject("Wall") { Tag = "scene" };
            // The wall's near face is 1.0 in front of the character's start, and the ladder's
            // trigger spans 0.15 to 1.05, so the character enters the trigger before the wall
            // stops it.
            wall.Transform.Position = at + new Vector3(0f, 4f, 1.2f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(6f, 8f, 0.4f) });
            rt.Scene.Add(wall);
            var ladder = new GameObject("Ladder");
            ladder.Transform.Position = at + new Vector3(0f, 3f, 0.6f);
            ladder.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 6f, 0.9f), IsTrigger = true });
            ladder.AddComponent<Ladder>();
            rt.Scene.Add(ladder);
        });
        var c = Spawned(rt, at: at);
        rt.RunUntil(() => c.Motor!.IsGrounded());
        Stick(rt, 0f, 1f);
        // These frames bring the character onto the ladder, so the height taken next starts from a
        // steady climb. Fifty frames are one second.
        rt.Steps(25);
        float y0 = c.transform.Position.Y;
        rt.Steps(50);
        Assert.InRange(c.transform.Position.Y - y0, 0.9f, 1.1f); // a unit a second
        Stick(rt, 0f, -1f);
        // A few frames for the change of direction are left out of the measurement. The 25 after
        // them are half a second, hence about -0.5.
        rt.Steps(5);
        y0 = c.transform.Position.Y;
        rt.Steps(25);
        Assert.InRange(c.transform.Position.Y - y0, -0.55f, -0.45f);
    }
}
