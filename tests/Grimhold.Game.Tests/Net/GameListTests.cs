/*
 * Takes a host through the whole listing path: it registers with a master server running in the
 * test, a client fetches the list, picks the entry and joins by it. The master, the host and the
 * client advance only as the test pumps frames, so each stage waits for the one before.
 */
using System.Diagnostics;
using System.Net;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.Net;

public class GameListTests
{
    [Fact]
    public void A_listed_host_is_found_through_the_master_server_and_joined_from_the_list()
    {
        // Port 0 lets the system pick a free port, which master.Port then gives to the settings
        // below.
        using var master = new MasterServerService(0, IPAddress.Loopback, expirySeconds: 30);
        Assert.True(master.Start(out var error), error);
        var clock = Stopwatch.StartNew();
        var settings = new Dictionary<string, string> { ["master-server"] = $"127.0.0.1:{master.Port}", ["master-server-heartbeat"] = "0.05" };
        using var net = Hosting("sandbox", settings: settings);
        // Polls the master from the rig's loop, with elapsed seconds as its clock.
        net.Pollers.Add(() => master.Poll(clock.Elapsed.TotalSeconds));
        net.Pump(() => net.Host.Log.Contains("Server registered"));
        Assert.Equal(GameServer.ListedName, master.Hosts("MS_Duskwillow").Single().GameName);
        Assert.StartsWith("World ", GameServer.ListedName);
        Assert.EndsWith("  Desktop", GameServer.ListedName);

        var player = net.AddClient(connect: false, name: "Ann");
        var gm = Manager(player);
        player.In(() => gm.Refresh());
        // Refresh only starts the request; the list stays null until pumped frames bring the
        // answer.
        Assert.True(gm.IsRefreshing);
        Assert.Null(gm.gameList);
        net.Pump(() => !gm.IsRefreshing);
        Assert.True(player.Log.Contains("Get data from master server 1"));
        var listed = Assert.Single(gm.gameList!);

        player.In(() =>
        {
            // Online mode and the chosen entry must be set before the start call that uses them.
            gm.OfflineMode = false;
            Grimhold.gameClient!.GameSelected(listed);
            gm.StartMultiplayerGame();
        });
        Assert.True(player.Log.Contains("Connecting to : " + GameServer.ListedName));
        net.Pump(() => player.LoadedLevelName == "sandbox" && gm.IsPlaying);
        Assert.Equal("True - Online  Server : 127.0.0.1 (2) Players : ID is :0 Team : ",
            net.Host.GetModule<GuiSystem>().DrawList.Texts().Single(t => t.Contains("Server :")));
    }
}
