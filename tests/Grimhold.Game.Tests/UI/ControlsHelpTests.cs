/*
 * Tests when the controls card covers the main menu and what closes or reopens it. Whether the
 * card was already seen is remembered in the data folder, so a test makes a fresh folder, launches
 * one or more runtimes on it in turn and deletes it at the end. A menu driver clicks buttons by
 * their text and reports which texts are drawn.
 */
using Grimhold.Content;
using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Game.Tests.UI;

/// <summary>The controls card: over the menu at a first launch only, closed by the player, brought back on request; the list beside the settings.</summary>
public class ControlsHelpTests
{
    // a windowed runtime (the card is for someone who can read it) on a data folder that outlives it
    static Runtime Launch(string dataDir)
    {
        // Headless has to be switched off explicitly, since a runtime without a display does not
        // show the card. The folder belongs to the caller, who must delete it after the runtime is
        // disposed.
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Headless = false, DataDir = dataDir });
        GrimholdContent.Install(rt);
        rt.LoadLevelNow(GrimholdContent.BootLevel);
        rt.RunFrames(2, GameWorld.Frame);
        return rt;
    }

    static string NewDir()
    {
        // A new name per call keeps tests from seeing each other's folders, where a card already
        // closed would spoil a first launch.
        var dir = Path.Combine(Path.GetTempPath(), "grimhold-help-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void The_card_greets_a_first_launch_hides_the_menu_until_closed_and_stays_closed_at_the_next_launch(string closeBy)
    {
        var dir = NewDir();
        try
        {
            // The block ends the first runtime before the second one starts on the same folder, so
            // the second can know of the closing only through what was stored there.
            using (var rt = Launch(dir))
            {
                var menu = new MenuDriver(rt);
                menu.Settle();
                Assert.True(menu.Menu.ControlsOpen);
                // every binding is on the card, and the menu under it is not drawn to be clicked
                foreach (var (keys, does) in ControlsHelp.Rows)
                    Assert.True(menu.Shows(keys) && menu.Shows(does), $"{keys}: {does} missing: {menu.Texts}");
                // The menu's own button text must be absent, not just covered, or it could be
                // clicked through the card.
                Assert.False(menu.Shows("Single Player"));
                // Both ways of closing lead to the same checks, including the one at the next
                // launch.
                if (closeBy == "button") menu.Click("Got it");
                else
                {
                    rt.GetModule<InputSystem>().Feed.TapKey(Key.Escape);
                    menu.Frames(2);
                }
                menu.Settle();
                Assert.False(menu.Menu.ControlsOpen);
                Assert.True(menu.Shows("Single Player"), menu.Texts);
            }
            using (var again = Launch(dir))
            {
                var menu = new MenuDriver(again);
                menu.Settle();
                Assert.False(menu.Menu.ControlsOpen);
                Assert.True(menu.Shows("Single Player"), menu.Texts);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_headless_game_shows_no_card_and_leaves_it_for_the_first_windowed_launch()
    {
        var dir = NewDir();
        try
        {
            // Headless is left at its default here, in contrast to Launch, and the boot steps are
            // otherwise much the same.
            using (var rt = new Runtime(new RuntimeOptions { Seed = 1, DataDir = dir }))
            {
                GrimholdContent.Install(rt);
                rt.LoadLevelNow(GrimholdContent.BootLevel);
                var menu = new MenuDriver(rt);
                menu.Settle();
                Assert.False(menu.Menu.ControlsOpen);
            }
            // Uses the same folder again: the card appears only if the headless run did not record
            // it as seen. The runtime is disposed at the end of the try block, before the folder
            // is deleted.
            using var windowed = Launch(dir);
            var shown = new MenuDriver(windowed);
            shown.Settle();
            Assert.True(shown.Menu.ControlsOpen);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_menu_button_and_the_help_key_bring_the_card_back_and_the_settings_page_lists_the_controls()
    {
        var dir = NewDir();
        try
        {
            using var rt = Launch(dir);
            var menu = new MenuDriver(rt);
            // The first-launch card has to go first, as the menu buttons are not drawn while it is
            // open.
            menu.Click("Got it");
            menu.Click("Controls (F1)");
            Assert.True(menu.Menu.ControlsOpen);
            menu.Click("Got it");
            Assert.False(menu.Menu.ControlsOpen);

            var feed = rt.GetModule<InputSystem>().Feed;
            // One key both opens and closes the card, so two taps must end with it closed.
            feed.TapKey(Key.F1);
            menu.Frames(2);
            Assert.True(menu.Menu.ControlsOpen);
            // F1 closes it again rather than opening it twice
            feed.TapKey(Key.F1);
            menu.Frames(2);
            Assert.False(menu.Menu.ControlsOpen);

            // The card is closed at this point, so the bindings found next can only come from the
            // settings page itself.
            menu.Click("Settings");
            menu.Settle();
            foreach (var (keys, does) in ControlsHelp.Rows)
                Assert.True(menu.Shows(keys) && menu.Shows(does), $"{keys}: {does} missing beside the settings: {menu.Texts}");
        }
        finally { Directory.Delete(dir, true); }
    }
}
