/*
 * Plays a client against a host in the same process and checks what the player is shown when the
 * connection ends: one popup in the menu after the host falls silent, none after quitting. Both
 * tests first pump until the client has joined. The first then leaves the host unstepped, so
 * nothing more is sent to the client.
 */
using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;
using Grimhold.Tests.Shared;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.Net;

// the connection's time-out runs on the wall clock: other tests' threads must not make the join late
[Collection(RealTime.Name)]
public class HostSilenceTests
{
    [Fact]
    public void A_client_whose_host_goes_silent_is_back_in_the_menu_and_told_so()
    {
        using var net = Hosting("sandbox", settings: new Dictionary<string, string> { ["net-timeout-ms"] = "1500" });
        var c = net.AddClient(name: "Cy");
        net.Pump(() => net.Joined(c));
        // the host stops answering: only the client goes on
        NetRig.Until(() => c.LoadedLevelName == "mainmenu" && c.In(() => Grimhold.popup != null), () =>
        {
            c.Step(GameWorld.Frame);
            // Real time has to pass here: the 1500 ms set above does not follow the frame time
            // given to Step.
            Thread.Sleep(10);
        });
        c.Step(GameWorld.Frame);
        var box = c.In(() => Grimhold.popup!.PopupObject!);
        Assert.True(box.gameObject.ActiveSelf);
        Assert.Equal(ConnectionMessages.HostSilent, box.ContentText!.Text);
        Assert.Equal(1, c.Log.Count("Popup: "));
    }

    [Fact]
    public void A_client_that_leaves_on_purpose_gets_no_message()
    {
        using var net = Hosting("sandbox");
        var c = net.AddClient(name: "Di");
        net.Pump(() => net.Joined(c));
        c.In(() => Grimhold.gameManager!.QuitGame());
        net.Pump(() => c.LoadedLevelName == "mainmenu");
        net.Run(5);
        Assert.False(c.Log.Contains("Popup: "));
        Assert.False(c.In(() => Grimhold.popup!.PopupObject!.gameObject.ActiveSelf));
        // No message is left over for the menu to show later either.
        Assert.Null(c.In(MenuNotice.Take));
    }
}
