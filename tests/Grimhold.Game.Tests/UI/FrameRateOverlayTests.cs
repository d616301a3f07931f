using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Core;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Game.Tests.UI;

public class FrameRateOverlayTests
{
    static string? Overlay(MenuDriver menu) => menu.Drawn.Texts().FirstOrDefault(t => t.Contains(" FPS ", StringComparison.Ordinal));

    [Fact]
    public void F3_shows_the_counter_at_the_top_right_and_hides_it_and_the_choice_is_stored()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        var feed = rt.GetModule<InputSystem>().Feed;
        menu.Settle();
        Assert.Null(Overlay(menu));

        feed.TapKey(FrameRateOverlay.ToggleKey);
        menu.Frames(40); // past one counting window
        var text = Overlay(menu);
        Assert.NotNull(text);
        // stepped at a fixed 1/60 s: the counter reads what the frames took
        Assert.StartsWith("60 FPS  16.7 ms", text);
        var at = menu.Drawn.FindText(text!)!.Value.Rect;
        Assert.True(at.X > rt.Screen.Width / 2 && at.Y < 60, $"overlay at {at}: it belongs at the top right");
        Assert.Equal(1, rt.In(() => Store.GetInt(GameSettings.FrameRateKey, 0)));
        Assert.True(rt.In(GameSettings.Load).ShowFrameRate);

        feed.TapKey(FrameRateOverlay.ToggleKey);
        menu.Frames(2);
        Assert.Null(Overlay(menu));
        Assert.False(rt.In(GameSettings.Load).ShowFrameRate);
    }

    [Fact]
    public void The_settings_page_turns_the_overlay_on()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Click("Settings");
        Assert.True(menu.Shows("Frame rate (F3)"), menu.Texts);
        int offs = menu.Drawn.Texts().Count(t => t == "  Off");
        menu.Click("  Off", offs - 1); // the last toggle on the page
        Assert.True(rt.In(() => GameSettings.Current.ShowFrameRate));
        Assert.True(rt.In(GameSettings.Load).ShowFrameRate);
        menu.Frames(40);
        Assert.NotNull(Overlay(menu));
    }

    public static TheoryData<float[], float, float, float> Windows => new()
    {
        // steady frames: rate and time agree
        { Enumerable.Repeat(1f / 60f, 31).ToArray(), 60f, 16.67f, 16.67f },
        // one long frame in the window raises the mean and is the worst
        { Enumerable.Repeat(0.01f, 20).Append(0.3f).ToArray(), 21f / 0.5f, 0.5f / 21f * 1000f, 300f },
        // times that are no frame are skipped, not counted as fast frames
        { Enumerable.Repeat(0.02f, 25).Concat(new[] { 0f, float.NaN, -1f, float.PositiveInfinity }).ToArray(), 50f, 20f, 20f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_counter_reads_a_finished_window(float[] frames, float fps, float ms, float worst)
    {
        var counter = new FrameCounter();
        foreach (var f in frames) counter.Add(f);
        Assert.Equal(fps, counter.FramesPerSecond, 0.1f);
        Assert.Equal(ms, counter.FrameMilliseconds, 0.05f);
        Assert.Equal(worst, counter.WorstMilliseconds, 0.05f);
    }

    public static TheoryData<float, float, float, float> Splits => new()
    {
        { 0.02f, 0.015f, 15f, 5f },
        // a draw time longer than the frame is the whole frame, never a negative update
        { 0.02f, 0.05f, 20f, 0f },
        // a draw time that is no time counts as none
        { 0.02f, float.NaN, 0f, 20f },
        { 0.02f, -1f, 0f, 20f },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void The_counter_splits_frame_time_into_update_and_draw(float frame, float draw, float drawMs, float updateMs)
    {
        var counter = new FrameCounter();
        for (int i = 0; i < 26; i++) counter.Add(frame, draw);
        Assert.Equal(drawMs, counter.DrawMilliseconds, 0.05f);
        Assert.Equal(updateMs, counter.UpdateMilliseconds, 0.05f);
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"draw {drawMs:0.0}"), counter.Text);
    }
}
