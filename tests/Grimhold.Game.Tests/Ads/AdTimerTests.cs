using Grimhold.Content;
using Grimhold.Content.Levels;
using Grimhold.Engine;
using Grimhold.Engine.Ads;
using Grimhold.Game.Ads;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Game.Tests.Ads.AdFixture;

namespace Grimhold.Game.Tests.Ads;

/// <summary>The run's one advertising timer and the banner of the menu level.</summary>
public class AdTimerTests
{
    static MyAds Running(Runtime rt) => rt.In(() => MyAds.Running!);

    [Fact]
    public void A_timer_that_goes_negative_in_a_frame_shows_in_the_next_frame_and_restarts_at_60()
    {
        using var rt = Booted();
        var ads = Count(rt);
        var timer = Running(rt);
        rt.In(() => timer.TimeLeft = 0.01f);

        rt.Step(0.02f);
        Assert.Empty(ads.Shows);
        Assert.True(timer.TimeLeft < 0, $"left {timer.TimeLeft}");

        rt.Step(0.02f);
        Assert.Equal(new[] { AdKind.FullScreen }, ads.Shows);
        Assert.Equal(MyAds.Interval, timer.TimeLeft);
    }

    [Fact]
    public void The_first_timed_advertisement_comes_60_seconds_after_start_then_every_60()
    {
        using var rt = Booted();
        var ads = Count(rt);
        // two frames ran at boot; frames of a quarter second keep the sums exact
        float left = Running(rt).TimeLeft;
        Run(rt, left - 0.25f, 0.25f);
        Assert.Empty(ads.Shows);
        Run(rt, 0.5f, 0.25f);
        Assert.Single(ads.Shows);
        // the timer at 0 is not yet below it: the show is the frame after
        Run(rt, 60f, 0.25f);
        Assert.Single(ads.Shows);
        rt.Step(0.25f);
        Assert.Equal(2, ads.Shows.Count);
    }

    [Fact]
    public void Returning_to_the_menu_twice_keeps_one_timer_for_the_run()
    {
        using var rt = Booted();
        var first = Running(rt);
        for (int i = 0; i < 2; i++)
        {
            Play(rt, "sandbox");
            Assert.Equal("sandbox", rt.LoadedLevelName);
            Quit(rt);
            Assert.Equal("mainmenu", rt.LoadedLevelName);
        }
        Assert.Same(first, Running(rt));
        Assert.False(first.IsDestroyed);
        Assert.Single(rt.In(() => SceneObject.FindAll<MyAds>().Where(a => !a.IsDestroyed).ToList()));

        // one timer: two minutes bring two advertisements, not four
        var ads = Count(rt);
        rt.In(() => first.TimeLeft = MyAds.Interval);
        Run(rt, 120.5f, 0.25f);
        Assert.Equal(2, ads.Shows.Count);
    }

    [Fact]
    public void The_banner_shows_0_7_seconds_after_its_scene_starts_never_earlier_on_the_front_page_and_goes_for_good_on_close()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow(MainMenuLevel.Name);
        // hidden objects are not found by type: the banner by its name
        var banner = rt.Scene.Roots.Single(r => r.Name == "Banner").GetComponent<BannerView>()!;
        // 0.125 s frames: 0.625 s is not yet 0.7, 0.75 s is past it
        for (int i = 0; i < 5; i++)
        {
            rt.Step(0.125f);
            Assert.False(banner.gameObject.ActiveSelf, $"shown after {0.125f * (i + 1)} s");
        }
        rt.Step(0.125f);
        Assert.True(banner.gameObject.ActiveSelf);
        var drawn = rt.GetModule<Engine.Gui.GuiSystem>().DrawList;
        Assert.NotNull(drawn.FindText("Open store"));
        // the other pages have buttons in its corner: it waits on the front page
        rt.In(() => banner.Menu!.PageState = Game.UI.Immediate.MainMenu.CharacterPage);
        rt.Step(0.125f);
        Assert.Null(drawn.FindText("Open store"));
        rt.In(() => banner.Menu!.PageState = Game.UI.Immediate.MainMenu.MainPage);
        rt.Step(0.125f);
        Assert.NotNull(drawn.FindText("Open store"));

        rt.In(banner.Button_Close);
        Run(rt, 2f, 0.125f);
        Assert.False(banner.gameObject.ActiveSelf);
    }
}
