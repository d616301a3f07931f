namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// The game's own advertisements in a real window: the promotion banner in the menu's top right
/// corner and its close button, and the full-screen card that opening the pause menu brings up in
/// single player, closable after its delay.
/// </summary>
[Collection(PlayedByHand.Name)]
public class AdsWindowTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    static bool Ember((float R, float G, float B) c) => c.R > 0.45f && c.R < 0.8f && c.G > 0.12f && c.G < 0.35f && c.B < 0.22f;

    // the banner's ember edge at its left end, 572 pixels from the right of a 1280-wide window
    static int BannerEdge(PngImage shot) => shot.Count(708, 14, 714, 94, Ember);

    [XvfbFact]
    public async Task The_menu_shows_the_promotion_banner_and_its_close_button_hides_it()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var desk = Desk.On(x, dir);
        using var game = new GameProcess(new[] { "--seconds", "60", "--data-dir", dir.Path, "--set", "ads-timed=off" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        Assert.True(await game.WaitForOutputAsync("mainmenu was loaded", Limit), game.Stdout + game.Stderr);
        desk.FocusGame(2000);
        await MenuWindowTests.CloseControlsCard(game, desk, "0-controls");

        var shown = desk.ShotUntil("1-banner", s => BannerEdge(s) > 300, TimeSpan.FromSeconds(10));
        Assert.True(BannerEdge(shown) > 300, $"{BannerEdge(shown)} banner edge pixels");
        // its store button, ember too, beside the close button
        Assert.True(shown.Count(1080, 34, 1210, 76, Ember) > 2500, "no store button");

        desk.Click(1246, 54);
        var closed = desk.ShotUntil("2-closed", s => BannerEdge(s) < 20, TimeSpan.FromSeconds(5));
        Assert.True(BannerEdge(closed) < 20, $"{BannerEdge(closed)} banner edge pixels after closing");
    }

    // the card is 780 x 470 in the middle of a 1280 x 720 window: its ember top edge and store button
    static int CardEdge(PngImage shot) => shot.Count(260, 126, 1020, 131, Ember);
    static int StoreButton(PngImage shot) => shot.Count(500, 525, 780, 563, Ember);

    [XvfbFact]
    public async Task Opening_the_pause_menu_in_single_player_brings_up_a_house_advertisement_that_closes_after_its_delay()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var desk = Desk.On(x, dir);
        using var game = new GameProcess(new[] { "--offline", "sandbox", "--seed", "7", "--seconds", "60", "--data-dir", dir.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        Assert.True(await game.WaitForOutputAsync("Player 0", Limit), game.Stdout + game.Stderr);
        desk.FocusGame(3000);
        Assert.True(CardEdge(desk.Shot("1-playing")) < 100, "a card before any was asked for");

        desk.Key("Escape");
        var card = desk.ShotUntil("2-card", s => CardEdge(s) > 2500 && StoreButton(s) > 6000, TimeSpan.FromSeconds(5));
        Assert.True(CardEdge(card) > 2500, $"{CardEdge(card)} card edge pixels");
        Assert.True(StoreButton(card) > 6000, $"{StoreButton(card)} store button pixels");
        Assert.Contains("house advertisement shown (Interstitial)", game.Stdout);
        // the rest of the screen is dimmed: the card's backdrop is near black round it
        var side = card.Mean(0, 0, 240, 720);
        Assert.True(side.R + side.G + side.B < 0.5f, $"beside the card is {side}");

        // closed before its delay it stays; after, its corner button takes it away
        desk.Click(947, 156);
        Thread.Sleep(300);
        Assert.True(CardEdge(desk.Shot("3-too-early")) > 2500, "the card closed before its delay");
        Thread.Sleep(3500);
        desk.Shot("4-closable");
        desk.Click(947, 156);
        var gone = desk.ShotUntil("5-closed", s => CardEdge(s) < 100, TimeSpan.FromSeconds(5));
        Assert.True(CardEdge(gone) < 100, $"{CardEdge(gone)} card edge pixels after closing");
    }
}
