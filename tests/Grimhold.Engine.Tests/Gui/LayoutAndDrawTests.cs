/*
 * Drives the GUI through a fixture and checks where things land on screen, how they are clipped,
 * tinted and ordered, and what the mouse hits. A test registers a draw callback with Add, feeds
 * pointer input, runs Frame, then reads the recorded commands from Drawn or the locals its
 * callback changed. Scroll views keep no position in the test's sight except the captured vector,
 * which goes in on each call and is replaced by the returned one. Input fed between frames shows
 * its effect only after the next Frame, so order matters in the mouse tests.
 */
using System.Numerics;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Tests.Gui;

public class LayoutAndDrawTests
{
    /// <summary>
    /// Default padding lets the tests expect a label's text at exactly the rectangle passed to it,
    /// plus group or scroll offsets.
    /// </summary>
    static GuiStyle Plain()
    {
        var s = new GuiStyle("plain");
        s.Padding = new RectOffset();
        return s;
    }

    [Fact]
    public void Nested_groups_move_what_is_drawn_and_clip_it_to_the_inner_group()
    {
        using var f = new GuiFixture();
        var st = Plain();
        f.Add(() =>
        {
            GUI.BeginGroup(new Rect(100, 50, 400, 300));
            GUI.Label(new Rect(10, 10, 50, 20), "outer", st);
            // Positions are relative to the enclosing group, so this one starts at (100+20, 50+30)
            // = (120, 80) and its label at (120+5, 80+5) = (125, 85).
            GUI.BeginGroup(new Rect(20, 30, 100, 100));
            GUI.Label(new Rect(5, 5, 50, 20), "inner", st);
            GUI.EndGroup();
            GUI.EndGroup();
            // Both groups are closed by now, so this label must come out unmoved and clipped only
            // by the full 1280x720 screen.
            GUI.Label(new Rect(1, 2, 50, 20), "after", st);
        });
        f.Frame();
        var outer = f.Drawn.FindText("outer")!.Value;
        var inner = f.Drawn.FindText("inner")!.Value;
        var after = f.Drawn.FindText("after")!.Value;
        Assert.Equal(new Rect(110, 60, 50, 20), outer.Rect);
        Assert.Equal(new Rect(100, 50, 400, 300), outer.Clip);
        Assert.Equal(new Rect(125, 85, 50, 20), inner.Rect);
        // The inner group lies wholly within the outer one, so its clip is its own moved rectangle
        // at full size.
        Assert.Equal(new Rect(120, 80, 100, 100), inner.Clip);
        Assert.Equal(new Rect(1, 2, 50, 20), after.Rect);
        Assert.Equal(new Rect(0, 0, 1280, 720), after.Clip);
    }

    [Fact]
    public void Button_inside_a_group_is_hit_at_its_moved_place()
    {
        using var f = new GuiFixture();
        int clicks = 0;
        f.Add(() =>
        {
            GUI.BeginGroup(new Rect(300, 200, 200, 200));
            if (GUI.Button(new Rect(0, 0, 50, 50), "x")) clicks++;
            GUI.EndGroup();
        });
        f.MoveTo(20, 20); // where the button would be without the group
        f.Frame(2);
        // Press and release are both fed before one frame, so that single frame has to see a
        // complete click.
        f.Press(); f.Release();
        f.Frame();
        Assert.Equal(0, clicks);
        // The button covers x 300..350 and y 200..250 on screen, so this point is (20, 20) inside
        // it, the same local spot as the miss above.
        f.MoveTo(320, 220);
        f.Frame();
        f.Press(); f.Release();
        f.Frame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_view_shifts_content_by_the_scroll_position_and_clips_to_its_window()
    {
        using var f = new GuiFixture();
        var st = Plain();
        var scroll = new Vector2(0, 40);
        f.Add(() =>
        {
            // The content is 20 rows of 35 = 700 px high against a 350 px window, so a vertical
            // bar is needed. Its 430 px width still fits beside the 16 px bar (450 - 16 = 434),
            // which is why the clip keeps its full height.
            scroll = GUI.BeginScrollView(new Rect(100, 100, 450, 350), scroll, new Rect(0, 0, 430, 35 * 20));
            for (int i = 0; i < 20; i++) GUI.Label(new Rect(20, 35 * i, 200, 30), "row" + i, st);
            GUI.EndScrollView();
        });
        f.Frame();
        Assert.Equal(new Vector2(0, 40), scroll);
        var row3 = f.Drawn.FindText("row3")!.Value;
        // Row 3 starts at 3 * 35 = 105 in the content; adding the window's 100 and taking off the
        // scroll of 40 puts it at y 165.
        Assert.Equal(new Rect(120, 100 + 105 - 40, 200, 30), row3.Rect);
        // the vertical bar takes the right edge of the window
        Assert.Equal(new Rect(100, 100, 450 - 16, 350), row3.Clip);
    }

    /// <summary>
    /// The position is held between 0 and content height less window height, here 700 - 350 = 350.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f)]
    [InlineData(10000f, 700f - 350f)]
    public void Scroll_position_is_clamped_to_the_content(float asked, float expected)
    {
        using var f = new GuiFixture();
        var scroll = new Vector2(0, asked);
        f.Add(() =>
        {
            scroll = GUI.BeginScrollView(new Rect(0, 0, 450, 350), scroll, new Rect(0, 0, 430, 700));
            GUI.EndScrollView();
        });
        f.Frame();
        Assert.Equal(expected, scroll.Y);
    }

    [Fact]
    public void Wheel_over_the_view_scrolls_and_wheel_elsewhere_does_not()
    {
        using var f = new GuiFixture();
        var scroll = Vector2.Zero;
        f.Add(() =>
        {
            scroll = GUI.BeginScrollView(new Rect(100, 100, 300, 200), scroll, new Rect(0, 0, 280, 1000));
            GUI.EndScrollView();
        });
        f.MoveTo(10, 10);
        f.Feed.AddWheel(-2);
        // This frame must also use up the wheel motion: if it were kept, the next one would scroll
        // by four notches and give 120 instead of 60.
        f.Frame();
        Assert.Equal(0, scroll.Y);
        f.MoveTo(200, 200);
        f.Feed.AddWheel(-2); // two notches towards the user: content moves up
        f.Frame();
        // Each notch is worth 30 px and a negative one increases the position. The range here is
        // 0..800, so no clamping hides the step size.
        Assert.Equal(60, scroll.Y);
        f.Feed.AddWheel(1);
        f.Frame();
        Assert.Equal(30, scroll.Y);
    }

    [Fact]
    public void Dragging_the_bar_thumb_scrolls_in_proportion()
    {
        using var f = new GuiFixture();
        var scroll = Vector2.Zero;
        // 200 px window onto 800 px of content: the thumb is 50 px of a 200 px track
        f.Add(() =>
        {
            scroll = GUI.BeginScrollView(new Rect(0, 0, 300, 200), scroll, new Rect(0, 0, 280, 800));
            GUI.EndScrollView();
        });
        // The bar fills the last 16 px of the window, x 284..300, and the thumb starts at y 0..50,
        // so the press lands on the thumb.
        f.MoveTo(292, 10);
        f.Frame(2);
        f.Press();
        f.Frame();
        f.MoveTo(292, 85); // thumb moved 75 of 150 free pixels
        f.Frame();
        // Half of the free track means half of the scroll range: 75 / 150 * (800 - 200) = 300.
        Assert.Equal(300, scroll.Y, 3);
        f.Release();
        f.Frame();
        // With the button up the pointer goes back to where the drag began; a drag that had not
        // ended would pull the position back to 0.
        f.MoveTo(292, 10);
        f.Frame();
        Assert.Equal(300, scroll.Y, 3);
    }

    [Fact]
    public void Buttons_scrolled_out_of_the_window_cannot_be_clicked()
    {
        using var f = new GuiFixture();
        var scroll = new Vector2(0, 100);
        var clicked = new List<int>();
        f.Add(() =>
        {
            // The window's offset of 100 and the scroll of 100 cancel out, so button i sits at
            // screen y 50 * i. Only b2 (100..150) and b3 (150..200) fall inside the window.
            scroll = GUI.BeginScrollView(new Rect(0, 100, 300, 100), scroll, new Rect(0, 0, 280, 400));
            for (int i = 0; i < 8; i++)
                if (GUI.Button(new Rect(0, 50 * i, 280, 50), "b" + i)) clicked.Add(i);
            GUI.EndScrollView();
        });
        // b0 would sit at y 0..50 with the scroll: above the window, under nothing
        f.MoveTo(50, 75);
        f.Frame(2);
        // At y 75 the pointer is over the place of b1 (50..100), which the window clips away, so
        // the click must reach no button.
        f.Press(); f.Release();
        f.Frame();
        f.MoveTo(50, 125); // the window's top half shows b2
        f.Frame();
        f.Press(); f.Release();
        f.Frame();
        Assert.Equal(new[] { 2 }, clicked);
    }

    [Fact]
    public void Lower_depth_is_drawn_later_whatever_the_call_order()
    {
        using var f = new GuiFixture();
        f.Add(() => { GUI.depth = -1; GUI.Label(new Rect(0, 0, 10, 10), "top"); }, "a");
        f.Add(() => { GUI.depth = 1; GUI.Label(new Rect(0, 0, 10, 10), "fade"); }, "b");
        // Sets no depth of its own and must land between 1 and -1, although it is registered after
        // both.
        f.Add(() => GUI.Label(new Rect(0, 0, 10, 10), "middle"), "c");
        f.Frame();
        Assert.Equal(new[] { "fade", "middle", "top" }, f.Drawn.Texts());
    }

    [Fact]
    public void Gui_colour_tints_text_and_backgrounds()
    {
        using var f = new GuiFixture();
        var st = Plain();
        st.Normal.TextColor = new Color(1, 1, 1, 1);
        st.Normal.Background = new Color(0.5f, 0.5f, 0.5f, 1);
        f.Add(() =>
        {
            // The tint multiplies each channel, alpha included: background (0.5, 0.5, 0.5, 1)
            // becomes (0.5, 0, 0, 0.5), and white text becomes the tint itself.
            GUI.color = new Color(1, 0, 0, 0.5f);
            GUI.Label(new Rect(0, 0, 100, 20), "tinted", st);
        });
        f.Frame();
        Assert.Equal(new Color(1, 0, 0, 0.5f), f.Drawn.FindText("tinted")!.Value.Color);
        Assert.Equal(new Color(0.5f, 0, 0, 0.5f), f.Drawn.Commands.Single(c => c.Kind == DrawKind.Rect).Color);
    }

    /// <summary>
    /// A square texture in a 400x100 area. Fitting gives 100x100, centred at x (400 - 100) / 2 =
    /// 150. Cropping scales it to 400x400 and shows 100 / 400 = 0.25 of its height, starting at (1
    /// - 0.25) / 2 = 0.375.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.StretchToFill, 0f, 0f, 400f, 100f, 0f, 0f, 1f, 1f)]
    [InlineData(ScaleMode.ScaleToFit, 150f, 0f, 100f, 100f, 0f, 0f, 1f, 1f)]
    [InlineData(ScaleMode.ScaleAndCrop, 0f, 0f, 400f, 100f, 0f, 0.375f, 1f, 0.25f)]
    public void Draw_texture_fills_fits_or_crops(ScaleMode mode, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        using var f = new GuiFixture();
        var tex = Texture.Solid("square", Color.White, 8);
        f.Add(() => GUI.DrawTexture(new Rect(0, 0, 400, 100), tex, mode));
        f.Frame();
        var c = f.Drawn.Commands.Single();
        Assert.Equal(DrawKind.Texture, c.Kind);
        Assert.Equal(new Rect(x, y, w, h), c.Rect);
        Assert.Equal(u, c.Uv.X, 4);
        Assert.Equal(v, c.Uv.Y, 4);
        Assert.Equal(uw, c.Uv.Width, 4);
        Assert.Equal(vh, c.Uv.Height, 4);
    }

    [Fact]
    public void Missing_texture_draws_nothing()
    {
        using var f = new GuiFixture();
        // The cast picks the texture overload, which a bare null would not settle. The empty style
        // gives the button no background, so nothing is left to draw.
        f.Add(() => { GUI.DrawTexture(new Rect(0, 0, 10, 10), null); GUI.Button(new Rect(0, 0, 10, 10), (Texture?)null, new GuiStyle()); });
        f.Frame();
        Assert.Empty(f.Drawn.Commands);
    }

    [Fact]
    public void Calls_outside_the_gui_pass_draw_nothing()
    {
        using var f = new GuiFixture();
        // A frame with no callbacks leaves the draw list empty, so any text found later would come
        // from the stray calls.
        f.Frame();
        // Entering the runtime lets the static GUI calls find it, but no GUI pass is running, so
        // they must neither record a command nor report a click.
        using (f.Rt.Enter())
        {
            GUI.Label(new Rect(0, 0, 10, 10), "stray");
            Assert.False(GUI.Button(new Rect(0, 0, 10, 10), "stray"));
        }
        Assert.Empty(f.Drawn.Texts());
    }
}
