/*
 * Boots the game over a temporary data folder, once with a store that can save and once with one
 * that cannot, and checks how the player is told. The warning takes two forms: a popup at the menu
 * and a line drawn on the screen. The popup must come once, while the line must still be there
 * after a sandbox game has started.
 */
using Grimhold.Content;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Game.Persistence;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Core;

public class SaveWarningTests
{
    static bool OnScreen(Runtime rt, string text) => rt.GetModule<GuiSystem>().DrawList.Texts().Contains(text);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_store_that_cannot_save_is_told_once_in_the_message_box_and_stays_on_screen_into_the_game(bool broken)
    {
        var dir = Directory.CreateTempSubdirectory("grimhold-test-");
        try
        {
            // a folder where the store file should be: the store cannot open it and keeps values in memory
            if (broken) Directory.CreateDirectory(Path.Combine(dir.FullName, "grimhold.db"));
            using var rt = new Runtime(new RuntimeOptions { DataDir = dir.FullName, Seed = 1 });
            GrimholdContent.Install(rt);
            rt.LoadLevelNow(GrimholdContent.BootLevel);
            rt.RunFrames(4, GameWorld.Frame);
            Assert.Equal("mainmenu", rt.LoadedLevelName);
            Assert.Equal(!broken, rt.Store.IsSaving);

            var panel = rt.In(() => Grimhold.popup)!.PopupObject!;
            string message = SaveWarning.MessageFor(StoreFault.CannotOpen, savedDataUnread: false);
            Assert.Equal(broken, panel.gameObject.ActiveSelf);
            if (broken) Assert.Equal(message, panel.ContentText!.Text);
            Assert.Equal(broken, OnScreen(rt, SaveWarning.ScreenLine));
            // Closing the panel here means that an active panel after the level change can only be
            // a second telling.
            rt.In(() => panel.Close());

            rt.In(() =>
            {
                Grimhold.gameManager!.CreateGame("sandbox", false);
                Grimhold.gameManager!.StartSinglePlayerGame("sandbox");
            });
            rt.RunFrames(4, GameWorld.Frame);
            Assert.Equal("sandbox", rt.LoadedLevelName);
            Assert.False(rt.In(() => Grimhold.popup)!.PopupObject!.gameObject.ActiveSelf); // the same stop is not told twice
            // The log covers the menu and the sandbox level, so a repeated popup would make this
            // count 2.
            Assert.Equal(broken ? 1 : 0, rt.Log.Count("Popup: " + message));
            Assert.Equal(broken, OnScreen(rt, SaveWarning.ScreenLine));
        }
        finally
        {
            // The runtime is declared inside the try, so it is disposed before this delete runs.
            dir.Delete(true);
        }
    }
}
