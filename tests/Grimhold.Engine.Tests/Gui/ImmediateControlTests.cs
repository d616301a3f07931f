/*
 * Tests immediate-mode controls by moving a simulated mouse and running whole frames through
 * GuiFixture. Input is set first and takes effect in the next Frame, so the frames between press
 * and release decide what a control sees. Results are read from variables captured by the
 * callbacks or from the draw list of the last frame.
 */
using System.Numerics;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Tests.Gui;

public class ImmediateControlTests
{
    /// <summary>
    /// Covers X from 100 up to but not including 300 and Y from 100 up to 150, hence the rows at
    /// 299, 149 and at 300 below.
    /// </summary>
    static readonly Rect ButtonRect = new(100, 100, 200, 50);

    // pointer at press, pointer at release (same frame when tap), whether a click is reported
    [Theory]
    [InlineData(150f, 120f, 160f, 130f, false, true)]   // press and release inside
    [InlineData(150f, 120f, 400f, 130f, false, false)]  // slide off before releasing
    [InlineData(50f, 50f, 150f, 120f, false, false)]    // press outside, release inside
    [InlineData(150f, 120f, 150f, 120f, true, true)]    // press and release between two frames
    [InlineData(299f, 149f, 299f, 149f, false, true)]   // last pixel inside
    [InlineData(300f, 120f, 300f, 120f, false, false)]  // right edge is outside
    public void Button_reports_a_click_only_when_pressed_and_released_over_it(float px, float py, float rx, float ry, bool tap, bool expected)
    {
        using var f = new GuiFixture();
        var clicks = new List<int>();
        f.Add(() => { if (GUI.Button(ButtonRect, "Go")) clicks.Add(f.Rt.Clock.FrameCount); });
        f.MoveTo(px, py);
        f.Frame(2);
        f.Press();
        // Press and release both arrive before a single frame runs, so the button must notice a
        // click although no frame sees it held.
        if (tap)
        {
            f.Release();
            f.Frame();
        }
        else
        {
            f.Frame();
            f.MoveTo(rx, ry);
            f.Frame();
            Assert.Empty(clicks); // holding is not a click
            f.Release();
            f.Frame();
        }
        // Runs on after the release, so a click reported late or a second time would be counted
        // too.
        f.Frame(3);
        Assert.Equal(expected ? 1 : 0, clicks.Count);
    }

    [Fact]
    public void Held_button_shows_the_active_state_and_hover_shows_the_hover_state()
    {
        using var f = new GuiFixture();
        var style = new GuiStyle("b");
        style.Normal.Background = Color.Red;
        style.Hover.Background = Color.Green;
        style.Active.Background = Color.Blue;
        f.Add(() => GUI.Button(ButtonRect, "", style));
        // Single throws unless exactly one rectangle was drawn, so this also checks that the
        // button paints one background.
        Color Fill() => f.Drawn.Commands.Single(c => c.Kind == DrawKind.Rect).Color;
        f.MoveTo(10, 10);
        f.Frame(2);
        Assert.Equal(Color.Red, Fill());
        f.MoveTo(150, 120);
        f.Frame();
        Assert.Equal(Color.Green, Fill());
        f.Press();
        f.Frame();
        Assert.Equal(Color.Blue, Fill());
    }

    [Theory]
    [InlineData(0, 0, "back")]   // equal depth: the one drawn later is on top
    [InlineData(0, 1, "front")]  // lower depth wins even though drawn first
    [InlineData(2, 1, "back")]
    public void Only_the_topmost_of_overlapping_buttons_takes_the_click(int frontDepth, int backDepth, string winner)
    {
        using var f = new GuiFixture();
        var clicked = new List<string>();
        // Added first, so it is also drawn first. That makes "back" the upper one when the depths
        // are equal.
        f.Add(() => { GUI.depth = frontDepth; if (GUI.Button(ButtonRect, "front")) clicked.Add("front"); }, "front");
        f.Add(() => { GUI.depth = backDepth; if (GUI.Button(ButtonRect, "back")) clicked.Add("back"); }, "back");
        f.MoveTo(150, 120);
        f.Frame(2);
        f.Press();
        f.Frame();
        f.Release();
        f.Frame();
        // Compares the whole list, so a click that also reached the lower button, or was reported
        // twice, fails.
        Assert.Equal(new[] { winner }, clicked);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_a_change()
    {
        using var f = new GuiFixture();
        bool on = false, changedSeen = false;
        f.Add(() =>
        {
            // Cleared first so that the flag read below comes from this toggle; it is gathered
            // with |= because a later frame without a click would otherwise wipe it.
            GUI.changed = false;
            on = GUI.Toggle(new Rect(0, 0, 100, 20), on, "Sound");
            changedSeen |= GUI.changed;
        });
        f.MoveTo(10, 10);
        f.Frame(2);
        Assert.False(on);
        f.Press(); f.Release();
        f.Frame();
        Assert.True(on);
        Assert.True(changedSeen);
        // The toggle keeps no value itself: it is handed the variable and returns the new one, so
        // the second click starts from true.
        f.Press(); f.Release();
        f.Frame();
        Assert.False(on);
    }

    [Fact]
    public void Disabled_controls_ignore_clicks_and_draw_faded()
    {
        using var f = new GuiFixture();
        int clicks = 0;
        f.Add(() => { GUI.enabled = false; if (GUI.Button(ButtonRect, "Go")) clicks++; });
        f.MoveTo(150, 120);
        f.Frame(2);
        f.Press(); f.Release();
        f.Frame(2);
        Assert.Equal(0, clicks);
        // The text must come out at half opacity, compared to three decimal places.
        Assert.Equal(0.5f, f.Drawn.FindText("Go")!.Value.Color.A, 3);
    }

    [Fact]
    public void Locked_cursor_keeps_clicks_away_from_the_gui()
    {
        using var f = new GuiFixture();
        int clicks = 0;
        f.Add(() => { if (GUI.Button(ButtonRect, "Go")) clicks++; });
        // Set before the mouse moves. The rest is a press and release inside the button, so only
        // the lock can keep the count at zero.
        using (f.Rt.Enter()) GameInput.CursorLocked = true;
        f.MoveTo(150, 120);
        f.Frame(2);
        f.Press(); f.Release();
        f.Frame(2);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Each_gui_callback_starts_with_clean_colour_depth_and_skin()
    {
        using var f = new GuiFixture();
        var mySkin = GuiSkin.CreateDefault();
        f.Add(() =>
        {
            GUI.skin = mySkin;
            GUI.color = Color.Red;
            GUI.depth = 5;
            GUI.BeginGroup(new Rect(50, 50, 100, 100)); // left open on purpose
            GUI.Label(new Rect(0, 0, 50, 20), "first");
        }, "first");
        GuiSkin? seen = null;
        f.Add(() => { seen = GUI.skin; GUI.Label(new Rect(0, 0, 50, 20), "second"); }, "second");
        f.Frame();
        var second = f.Drawn.FindText("second")!.Value;
        Assert.NotSame(mySkin, seen);
        Assert.Equal(0, second.Depth);
        // Only the label's padding is left in X. If the group opened by the first callback leaked
        // into this one, 50 would be added, as it is for "first" below.
        Assert.Equal(GuiSkin.CreateDefault().Label.Padding.Left, second.Rect.X);
        Assert.Equal(Color.White, second.Color);
        Assert.True(f.Rt.Log.Contains("left open"));
        var first = f.Drawn.FindText("first")!.Value;
        Assert.Equal(Color.Red, first.Color);
        Assert.Equal(50 + mySkin.Label.Padding.Left, first.Rect.X);
    }

    [Fact]
    public void Gui_event_carries_the_return_key_of_the_frame()
    {
        using var f = new GuiFixture();
        var keys = new List<Key>();
        f.Add(() => keys.Add(GuiEvent.Current.KeyCode));
        f.Frame();
        f.Feed.TapKey(Key.A);
        f.Feed.TapKey(Key.Return);
        f.Frame(2);
        // Three frames give three entries, one per callback run. Return is reported though A was
        // tapped in the same frame, and the key is gone again in the next.
        Assert.Equal(new[] { Key.None, Key.Return, Key.None }, keys);
    }
}
