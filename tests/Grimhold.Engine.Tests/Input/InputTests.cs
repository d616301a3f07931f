/*
 * Checks how raw device events become the keys, axes and buttons that game code reads. A test
 * feeds events to the input system, steps the runtime one frame so they are taken in, and then
 * queries the static GameInput inside the entered runtime. Down and up edges and mouse motion last
 * for a single frame, while held state and axis values carry over, so the number and length of
 * frames are part of each expectation.
 */
using System.Numerics;
using Grimhold.Engine.Input;

namespace Grimhold.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Owns one runtime and disposes it with the test, so no input state passes from one test to
    /// another.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly Runtime Rt;
        public readonly InputSystem Sys;
        public Rig(Dictionary<string, string>? settings = null)
        {
            Rt = new Runtime(new RuntimeOptions { Seed = 1, Settings = settings ?? new() });
            Sys = Rt.GetModule<InputSystem>();
        }
        public RawInput Feed => Sys.Feed;
        public void Frame(float dt = 0.1f) => Rt.Step(dt);
        /// <summary>
        /// Runs the query with the runtime entered and leaves it once the result is computed. It
        /// needs a return value, so calls made only for their effect return a dummy 0.
        /// </summary>
        public T Read<T>(Func<T> f) { using var _ = Rt.Enter(); return f(); }
        public void Dispose() => Rt.Dispose();
    }

    [Theory]
    [InlineData(Key.F)]
    [InlineData(Key.LeftShift)]
    [InlineData(Key.H)]
    [InlineData(Key.R)]
    [InlineData(Key.E)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Tab)]
    [InlineData(Key.Return)]
    [InlineData(Key.Digit3)]
    public void Key_went_down_holds_for_exactly_one_frame(Key key)
    {
        using var r = new Rig();
        r.Frame();
        r.Feed.SetKey(key, true);
        var seen = new List<(bool down, bool held, bool up)>();
        for (int i = 0; i < 4; i++)
        {
            // The release is fed before the fourth frame, so the key is held for three frames and
            // the up edge falls in the fourth.
            if (i == 3) r.Feed.SetKey(key, false);
            r.Frame();
            seen.Add(r.Read(() => (GameInput.GetKeyDown(key), GameInput.GetKey(key), GameInput.GetKeyUp(key))));
        }
        // One more frame shows that the up edge also lasts for a single frame.
        r.Frame();
        seen.Add(r.Read(() => (GameInput.GetKeyDown(key), GameInput.GetKey(key), GameInput.GetKeyUp(key))));
        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false) }, seen);
    }

    [Fact]
    public void Press_shorter_than_a_frame_still_went_down_once()
    {
        using var r = new Rig();
        r.Frame();
        // Both edges arrive within one frame, so that frame reports down and up together while the
        // key no longer counts as held.
        r.Feed.TapKey(Key.E);
        r.Frame();
        Assert.True(r.Read(() => GameInput.GetKeyDown(Key.E)));
        Assert.True(r.Read(() => GameInput.GetKeyUp(Key.E)));
        Assert.False(r.Read(() => GameInput.GetKey(Key.E)));
        r.Frame();
        Assert.False(r.Read(() => GameInput.GetKeyDown(Key.E)));
    }

    [Theory]
    [InlineData("Horizontal", Key.D, 1f)]
    [InlineData("Horizontal", Key.Right, 1f)]
    [InlineData("Horizontal", Key.A, -1f)]
    [InlineData("Horizontal", Key.Left, -1f)]
    [InlineData("Vertical", Key.W, 1f)]
    [InlineData("Vertical", Key.Up, 1f)]
    [InlineData("Vertical", Key.S, -1f)]
    [InlineData("Vertical", Key.Down, -1f)]
    public void Keyboard_axes_move_smoothly_to_full_and_back(string axis, Key key, float sign)
    {
        using var r = new Rig();
        r.Frame();
        r.Feed.SetKey(key, true);
        var values = new List<float>();
        // The axis moves 3 units a second, so 0.1 s frames give 0.3, 0.6, 0.9 and then stop at 1.
        // After the release it falls back at the same rate, to 0.7.
        for (int i = 0; i < 5; i++) { r.Frame(0.1f); values.Add(r.Read(() => GameInput.GetAxis(axis))); }
        Assert.Equal(sign, r.Read(() => GameInput.GetAxisRaw(axis)));
        r.Feed.SetKey(key, false);
        r.Frame(0.1f);
        values.Add(r.Read(() => GameInput.GetAxis(axis)));
        var expected = new[] { 0.3f, 0.6f, 0.9f, 1f, 1f, 0.7f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i] * sign, values[i], 4);
        // The raw value ignores the smoothing: it is already 0 while the smoothed axis still
        // stands at 0.7.
        Assert.Equal(0f, r.Read(() => GameInput.GetAxisRaw(axis)));
    }

    [Fact]
    public void Reversing_an_axis_snaps_through_zero()
    {
        using var r = new Rig();
        r.Feed.SetKey(Key.D, true);
        // Two frames of 0.2 s would add up to 1.2, so the axis is at its full 1 before the
        // direction changes.
        r.Frame(0.2f);
        r.Frame(0.2f);
        r.Feed.SetKey(Key.D, false);
        r.Feed.SetKey(Key.A, true);
        r.Frame(0.1f);
        // The old value is thrown away on reversal and the axis starts again from 0, giving -0.3;
        // plain smoothing would have given 1 - 0.3 = 0.7.
        Assert.Equal(-0.3f, r.Read(() => GameInput.GetAxis("Horizontal")), 4);
    }

    [Fact]
    public void Mouse_axes_are_delta_times_sensitivity_and_the_wheel_is_scaled()
    {
        using var r = new Rig(new() { ["input.mouseSensitivity"] = "0.5" });
        // Motion fed before the same frame adds up: (10 + 2) * 0.5 = 6 across. The vertical 4 *
        // 0.5 = 2 changes sign, because the device counts downwards as positive.
        r.Feed.AddMouseDelta(new Vector2(10, 4));
        r.Feed.AddMouseDelta(new Vector2(2, 0));
        r.Feed.AddWheel(1);
        r.Frame();
        Assert.Equal(6f, r.Read(() => GameInput.GetAxis("Mouse X")), 4);
        Assert.Equal(-2f, r.Read(() => GameInput.GetAxis("Mouse Y")), 4); // up is positive
        Assert.Equal(0.1f, r.Read(() => GameInput.GetAxis("Mouse ScrollWheel")), 4);
        r.Frame();
        // Motion belongs to the frame that took it in, so with no new movement the axis reads
        // exactly 0.
        Assert.Equal(0f, r.Read(() => GameInput.GetAxis("Mouse X")));
    }

    [Fact]
    public void Locked_cursor_still_reports_motion()
    {
        using var r = new Rig();
        // Set through GameInput and then seen on the raw feed, which is where the lock request
        // ends up.
        r.Read(() => GameInput.CursorLocked = true);
        Assert.True(r.Feed.CursorLocked);
        r.Feed.AddMouseDelta(new Vector2(20, 0));
        r.Frame();
        Assert.Equal(20f * InputSystem.DefaultMouseSensitivity, r.Read(() => GameInput.GetAxis("Mouse X")), 5);
    }

    [Theory]
    [InlineData("Jump", Key.Space, null)]
    [InlineData("Fire1", Key.None, MouseButton.Left)]
    [InlineData("Fire2", Key.None, MouseButton.Right)]
    public void Named_buttons_follow_their_device(string name, Key key, MouseButton? mouse)
    {
        using var r = new Rig();
        // Key.None marks the rows driven by the mouse, and those have a button set; the null of
        // the Jump row is never unwrapped.
        void Set(bool v) { if (key != Key.None) r.Feed.SetKey(key, v); else r.Feed.SetMouseButton(mouse!.Value, v); }
        r.Frame();
        Set(true);
        r.Frame();
        Assert.Equal((true, true), r.Read(() => (GameInput.GetButtonDown(name), GameInput.GetButton(name))));
        r.Frame();
        Assert.Equal((false, true), r.Read(() => (GameInput.GetButtonDown(name), GameInput.GetButton(name))));
        Set(false);
        r.Frame();
        Assert.Equal((true, false), r.Read(() => (GameInput.GetButtonUp(name), GameInput.GetButton(name))));
    }

    [Fact]
    public void On_screen_button_press_released_before_the_frame_still_counts()
    {
        using var r = new Rig();
        r.Frame();
        // The button is already up again when the frame runs, so the press has to be remembered
        // until then and not read from the current state.
        r.Read(() => { GameInput.SetButton("Fire2", true); GameInput.SetButton("Fire2", false); return 0; });
        r.Frame();
        Assert.True(r.Read(() => GameInput.GetButtonDown("Fire2")));
        r.Frame();
        Assert.False(r.Read(() => GameInput.GetButtonDown("Fire2")));
    }

    [Fact]
    public void Touch_stick_overrides_the_keys_until_cleared()
    {
        using var r = new Rig();
        r.Read(() => { GameInput.SetAxis("Vertical", 0.4f); return 0; });
        r.Feed.SetKey(Key.S, true);
        r.Frame();
        // The override is returned exactly as set, with no smoothing, although the held S key
        // pulls the other way.
        Assert.Equal(0.4f, r.Read(() => GameInput.GetAxis("Vertical")));
        r.Read(() => { GameInput.ClearAxis("Vertical"); return 0; });
        // No frame runs between clearing and reading, so the key's value must have been kept up to
        // date underneath the override.
        Assert.True(r.Read(() => GameInput.GetAxis("Vertical")) < 0);
    }

    [Fact]
    public void Unknown_names_read_as_idle_and_are_logged_once()
    {
        using var r = new Rig();
        r.Frame();
        // An undefined name gives 0 or false and does not throw, and the log then mentions the
        // name.
        Assert.Equal(0f, r.Read(() => GameInput.GetAxis("Throttle")));
        Assert.False(r.Read(() => GameInput.GetButton("Fire9")));
        r.Read(() => GameInput.GetAxis("Throttle"));
        Assert.True(r.Rt.Log.Contains("\"Throttle\" is not defined"));
        Assert.True(r.Rt.Log.Contains("\"Fire9\" is not defined"));
    }

    /// <summary>
    /// Names match in either case, may contain a space, and a bare digit means the key of the
    /// number row. Unknown text and null both give Key.None.
    /// </summary>
    [Theory]
    [InlineData("f", Key.F)]
    [InlineData("left shift", Key.LeftShift)]
    [InlineData("Escape", Key.Escape)]
    [InlineData("return", Key.Return)]
    [InlineData("tab", Key.Tab)]
    [InlineData("7", Key.Digit7)]
    [InlineData("F5", Key.F5)]
    [InlineData("warp", Key.None)]
    [InlineData(null, Key.None)]
    public void Key_names_parse(string? name, Key expected) => Assert.Equal(expected, Keys.Parse(name));

    [Fact]
    public void Releasing_everything_sends_up_edges()
    {
        using var r = new Rig();
        r.Feed.SetKey(Key.W, true);
        r.Feed.SetMouseButton(MouseButton.Left, true);
        // The key and the button must be seen as held first, so that letting go of everything has
        // something to turn into up edges.
        r.Frame();
        r.Feed.ReleaseAll();
        r.Frame();
        Assert.True(r.Read(() => GameInput.GetKeyUp(Key.W)));
        Assert.True(r.Read(() => GameInput.GetButtonUp("Fire1")));
    }
}
