/*
 * Boots the menu level through the shared fixture and checks what comes of advertising requests.
 * The table-driven tests pass settings in before boot, since these choose the provider and the
 * store address, then look at the card on screen or the address opened. The card test follows one
 * interstitial from showing to closing, along with the mouse lock. The last two swap in a counting
 * provider after boot, so they see which kinds the game asks for and not what is drawn.
 */
using Grimhold.Engine;
using Grimhold.Engine.Ads;
using Grimhold.Engine.Input;
using Grimhold.Game.Ads;
using Grimhold.Game.Core;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Game.Tests.Ads.AdFixture;

namespace Grimhold.Game.Tests.Ads;

/// <summary>What a show request brings up under each setting, the store page the banner opens, and the menu key's requests.</summary>
public class AdShowTests
{
    /// <summary>
    /// The mask is cast to AdKind, so its bits name the kinds a caller accepts. 131 is 128 + 3: it
    /// holds the rewarded bit, yet an interstitial comes up, so the rewarded kind is used only when
    /// asked for alone. That is why 128 survives the player's "no" while 131 gives nothing.
    /// </summary>
    public static TheoryData<string, string?, bool, int, AdKind> Requests => new()
    {
        // provider, timed setting, player's timed choice, mask → kind on screen
        { "house", null, true, 131, AdKind.Interstitial },
        { "house", null, true, 128, AdKind.RewardedVideo },
        { "house", null, true, 2, AdKind.SkippableVideo },
        // a mask without the rewarded kind never brings up a rewarded card
        { "house", null, true, 3, AdKind.Interstitial },
        // timed advertisements off: the game's own requests show nothing, the player's reward still works
        { "house", "off", true, 131, AdKind.None },
        { "house", null, false, 131, AdKind.None },
        { "house", null, false, 128, AdKind.RewardedVideo },
        // the setting wins over the stored choice
        { "house", "on", false, 131, AdKind.Interstitial },
        { "none", null, true, 131, AdKind.None },
        { "none", null, true, 128, AdKind.None },
        { "nonsense", null, true, 131, AdKind.None },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_show_brings_up_the_kind_the_settings_allow(string provider, string? timed, bool playerTimed, int mask, AdKind shown)
    {
        var settings = new Dictionary<string, string> { [AdSettings.ProviderSetting] = provider };
        // A null leaves the setting out altogether, which lets the player's stored choice decide.
        if (timed != null) settings[AdSettings.TimedSetting] = timed;
        using var rt = Booted(settings);
        rt.In(() => GameSettings.Current.SetTimedAds(playerTimed));
        bool result = rt.In(() => Advertising.Show((AdKind)mask));
        // With another provider the cast gives null, and so does a house provider with nothing up.
        // Both read as AdKind.None below.
        var card = rt.In(() => (Advertising.Provider as HouseAds)?.Card);
        Assert.Equal(shown != AdKind.None, result);
        Assert.Equal(shown, card?.Kind ?? AdKind.None);
        if (provider != "house") Assert.IsType<NoAdProvider>(rt.In(() => Advertising.Provider));
    }

    [Fact]
    public void The_player_s_timed_choice_is_stored_and_read_back()
    {
        using var rt = Booted();
        rt.In(() => GameSettings.Current.SetTimedAds(false));
        Assert.False(rt.In(GameSettings.Load).TimedAds);
        // The fallback is 1, so reading 0 proves that the key was written.
        Assert.Equal(0, rt.In(() => Store.GetInt(GameSettings.TimedAdsKey, 1)));
    }

    [Fact]
    public void A_card_closes_only_after_its_delay_frees_the_pointer_meanwhile_and_gives_it_back()
    {
        using var rt = Booted();
        var house = rt.In(() => (HouseAds)Advertising.Provider);
        // Locked beforehand, so that the unlock on showing and the lock after closing are both
        // visible changes.
        rt.In(() => Game.Character.MouseLock.MouseLocked = true);
        Assert.True(rt.In(() => Advertising.Show(AdKind.Interstitial)));
        Assert.False(rt.In(() => Game.Character.MouseLock.MouseLocked));
        // a second request while one is up shows nothing more
        Assert.False(rt.In(() => Advertising.Show(AdKind.FullScreen)));
        // Stops half a second short of the delay, where closing must fail and leave the card up.
        // The further second passes the delay by half a second.
        Run(rt, HouseAds.CloseDelay - 0.5f);
        Assert.False(rt.In(house.Close));
        Assert.NotNull(house.Card);
        Run(rt, 1f);
        Assert.True(rt.In(house.Close));
        Assert.Null(house.Card);
        Assert.True(rt.In(() => Game.Character.MouseLock.MouseLocked));
    }

    public static TheoryData<string?, string?, string> Pages => new()
    {
        // store setting, bundle setting → address opened
        { null, null, "https://play.google.com/store/apps/details?id=com.grimhold.game&hl=ru" },
        { "https://example.org/app?id=", "org.other.game", "https://example.org/app?id=org.other.game&hl=ru" },
        // an empty bundle still opens the page
        { null, "", "https://play.google.com/store/apps/details?id=&hl=ru" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_banner_opens_the_store_page_with_the_language_query_and_hides(string? store, string? bundle, string url)
    {
        var settings = new Dictionary<string, string>();
        if (store != null) settings[AdSettings.StoreSetting] = store;
        if (bundle != null) settings[AdSettings.BundleSetting] = bundle;
        var opened = new List<string>();
        using var rt = Booted(settings, opened.Add);
        // The banner starts hidden and appears 0.7 seconds after its scene starts. FindFirst does
        // not find hidden objects, so the lookup must wait for it.
        Run(rt, 1f);
        var banner = rt.In(() => SceneObject.FindFirst<BannerView>()!);
        Assert.True(banner.gameObject.ActiveSelf);
        rt.In(banner.URL_Button);
        // Comparing the whole list also proves that the page was opened only once.
        Assert.Equal(new[] { url }, opened);
        Assert.False(banner.gameObject.ActiveSelf);
    }

    [Fact]
    public void Escape_asks_for_an_advertisement_only_when_it_opens_the_menu_and_once_a_minute()
    {
        using var rt = Booted();
        Play(rt, "sandbox");
        var ads = Count(rt);
        // Pushes the run's own timer far out of reach, so each counted show comes from the menu
        // key.
        rt.In(() => MyAds.Running!.TimeLeft = 1e6f);
        void Escape()
        {
            rt.GetModule<InputSystem>().Feed.TapKey(Key.Escape);
            rt.Step(GameWorld.Frame);
        }
        bool MenuOpen() => rt.In(() => Grimhold.Hud!.IsPanelOpened(Game.UI.Canvas.CharacterHUDCanvas.InGameMenu));

        Escape();
        Assert.True(MenuOpen());
        Assert.Single(ads.Shows);
        Escape();
        Assert.False(MenuOpen());
        Escape();
        Assert.True(MenuOpen());
        Assert.Single(ads.Shows);
        // Closes the menu again, so that the press after the wait opens it. The presses run open,
        // close, open, close, open: the first and last opening ask for an advertisement, while the
        // middle one falls inside the minute.
        Escape();
        Run(rt, 60f, 0.25f);
        Escape();
        Assert.True(MenuOpen());
        Assert.Equal(2, ads.Shows.Count);
    }

    [Fact]
    public void Entering_the_world_in_single_player_shows_an_advertisement()
    {
        using var rt = Booted();
        var ads = Count(rt);
        rt.In(() =>
        {
            var gm = Grimhold.gameManager!;
            gm.OfflineMode = true;
            SceneObject.FindFirst<Game.UI.Immediate.MainMenu>()!.EnterWorld();
        });
        // No frame is stepped after EnterWorld, so the request must come from that call itself and
        // not from the timer.
        Assert.Equal(new[] { AdKind.FullScreen }, ads.Shows);
    }
}
