/*
 * Drives the static Advertising facade with a fake provider that records its calls and a fake
 * listener that records its events. The facade keeps its provider per runtime, so a test enters a
 * runtime before it touches the facade. The last test places a real button on a canvas and
 * switches the provider's showing flag between clicks, to see whether the pointer still reaches
 * the button.
 */
using Grimhold.Engine.Ads;
using Grimhold.Engine.Tests.Canvas;
using Grimhold.Engine.UI;

namespace Grimhold.Engine.Tests.Ads;

/// <summary>The advertising layer's facade: no provider means nothing shows, events reach the one listener, and a card on screen holds the pointer.</summary>
public class AdvertisingTests
{
    /// <summary>
    /// Records each call as text with the kinds as numbers, so one comparison checks the calls,
    /// their order and their masks. Up can be set by Show or directly by a test.
    /// </summary>
    sealed class Screenful : IAdProvider
    {
        public bool Up;
        public readonly List<string> Calls = new();
        public void ConfirmKind(AdKind kind) => Calls.Add($"confirm {(int)kind}");
        public void Initialize(string appKey, AdKind kinds) => Calls.Add($"init {appKey} {(int)kinds}");
        public void SetAutoCache(AdKind kinds, bool on) => Calls.Add($"cache {(int)kinds} {on}");
        public bool IsLoaded(AdKind kinds) => true;
        public bool Show(AdKind kinds)
        {
            Calls.Add($"show {(int)kinds}");
            return Up = true;
        }
        public bool IsShowing => Up;
    }

    sealed class Listener(bool throwOnShown) : IRewardedVideoListener
    {
        public readonly List<string> Heard = new();
        public void OnRewardedVideoLoaded() => Heard.Add("loaded");
        public void OnRewardedVideoFailedToLoad() => Heard.Add("failed");
        public void OnRewardedVideoShown()
        {
            // Recorded before the throw, so the list shows that the event arrived even when the
            // handler fails.
            Heard.Add("shown");
            if (throwOnShown) throw new InvalidOperationException("listener fault");
        }
        public void OnRewardedVideoFinished() => Heard.Add("finished");
        public void OnRewardedVideoClosed() => Heard.Add("closed");
    }

    [Fact]
    public void Without_a_provider_every_show_does_nothing_and_calls_reach_the_one_set()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        using var _ = rt.Enter();
        Assert.IsType<NoAdProvider>(Advertising.Provider);
        Assert.False(Advertising.Show(AdKind.FullScreen));
        Assert.False(Advertising.IsShowing);

        var p = new Screenful();
        Advertising.Provider = p;
        Advertising.ConfirmKind(AdKind.SkippableVideo);
        Advertising.Initialize("key", AdKind.FullScreen);
        Advertising.SetAutoCache(AdKind.FullScreen, true);
        // an empty mask asks for nothing and never reaches the provider
        Assert.False(Advertising.Show(AdKind.None));
        Assert.True(Advertising.Show(AdKind.RewardedVideo));
        // The masks are bit sums: FullScreen is 131 = 128 + 2 + 1, which takes in RewardedVideo
        // (128) and SkippableVideo (2). The Show with None left no entry.
        Assert.Equal(new[] { "confirm 2", "init key 131", "cache 131 True", "show 128" }, p.Calls);

        // another runtime has its own layer
        using var other = new Runtime(new RuntimeOptions { Seed = 1 });
        // The provider was set while the first runtime was entered; one shared by the whole
        // process would show up here as Screenful.
        using (other.Enter()) Assert.IsType<NoAdProvider>(Advertising.Provider);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_next_event_still_arrives()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        using var _ = rt.Enter();
        // no listener: events go nowhere
        Advertising.RaiseRewardedVideoLoaded();
        var l = new Listener(throwOnShown: true);
        Advertising.SetRewardedVideoListener(l);
        // The listener throws inside this call. If the exception came through, the test would end
        // here and the two later events would never be raised.
        Advertising.RaiseRewardedVideoShown();
        Advertising.RaiseRewardedVideoFinished();
        Advertising.RaiseRewardedVideoClosed();
        Assert.Equal(new[] { "shown", "finished", "closed" }, l.Heard);
        Assert.True(rt.Log.Contains("listener fault"));
        // Null takes the listener away, so the next event must leave its count at three.
        Advertising.SetRewardedVideoListener(null);
        Advertising.RaiseRewardedVideoFinished();
        Assert.Equal(3, l.Heard.Count);
    }

    [Fact]
    public void A_canvas_button_under_a_full_screen_advertisement_takes_no_click()
    {
        using var f = new CanvasFixture();
        var box = f.Box("button", 0, 0, 100, 40);
        var counter = f.Add(box.gameObject, new ClickCounter());
        var button = f.Add(box.gameObject, new Button());
        using (f.Rt.Enter()) button.OnClick.AddListener(counter, nameof(ClickCounter.Clicked));
        var ads = new Screenful();
        using (f.Rt.Enter()) Advertising.Provider = ads;

        // The point (10, 10) lies inside the 100 by 40 button. The first frame runs with the
        // pointer already there, and the press and release then both fall before the second.
        void Click()
        {
            f.MoveTo(10, 10);
            f.Frame();
            f.Press(); f.Release();
            f.Frame();
        }
        Click();
        Assert.Equal(1, counter.Clicks);
        // Set directly and not through Show, so IsShowing is the only thing that differs from the
        // first click.
        ads.Up = true;
        Click();
        Assert.Equal(1, counter.Clicks);
        ads.Up = false;
        Click();
        // Two and not three: the click made under the advertisement is dropped, not kept and
        // delivered later.
        Assert.Equal(2, counter.Clicks);
    }
}
