/*
 * Walks clients through joining and leaving a hosted game, with the host and the clients as
 * separate runtimes stepped by one rig. Most tests let net.Join or AddClient do the connecting;
 * those that look at the moments in between connect by hand and step single frames. Network
 * effects need frames to arrive, so the tests pump until a condition holds, then often run some
 * frames more to catch what must not happen. Player IDs follow the order of joining: the host is
 * "0", the first client "1", the second "2".
 */
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Game.Character;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.Net;

public class JoinTests
{
    [Fact]
    public void Client_is_greeted_loads_the_hosts_level_with_messages_paused_and_joins_the_roster()
    {
        using var net = Hosting("zombieland");
        Assert.True(net.Host.Log.Contains("Server initialized!"));
        Assert.True(net.Host.Log.Contains("Server Load level zombieland"));
        Assert.Equal("0", Manager(net.Host).PlayerID);

        // With connect: false the rig leaves the joining to the test, which can then look at
        // isConnecting straight after StartMultiplayerGame, before a frame has run.
        var c = net.AddClient(connect: false, name: "ann");
        c.In(() =>
        {
            Grimhold.gameManager!.UserName = "Ann";
            Grimhold.gameServer!.Port = net.HostPort;
            Grimhold.gameManager.OfflineMode = false;
            Grimhold.gameManager.StartMultiplayerGame();
            Assert.True(Grimhold.gameClient!.isConnecting);
        });
        // The test sets only the port, so the address in this line is the one the client's server
        // settings already held.
        Assert.True(c.Log.Contains("Connecting to : 127.0.0.1"));

        // the greeting starts the network load: incoming messages stop for two frames around it
        net.Pump(() => c.Log.Contains("Callback from server !!"));
        Assert.True(c.Log.Contains("Connected to server!"));
        Assert.True(c.Log.Contains("Client Load level zombieland"));
        Assert.True(c.Log.Contains("Network : Loading zombieland"));
        // At the greeting the game already counts as playing and has its ID, while the level is
        // still to be loaded and the queue is stopped.
        Assert.False(c.In(() => Network.IsMessageQueueRunning));
        Assert.True(Manager(c).IsPlaying);
        Assert.Equal("1", Manager(c).PlayerID);
        // Single steps, not a pump, because the state in between matters: after the first the
        // level is loaded but the queue still stands, and only after the second does it run again.
        c.Step(GameWorld.Frame);
        Assert.Equal("zombieland", c.LoadedLevelName);
        Assert.False(c.In(() => Network.IsMessageQueueRunning));
        c.Step(GameWorld.Frame);
        Assert.True(c.In(() => Network.IsMessageQueueRunning));
        Assert.True(c.Log.Contains("zombieland was loaded"));
        Assert.Equal("zombieland", c.In(() => Store.GetString("StartScene")));

        // Waiting for the name and not just for a row with ID "1" makes sure that the client's own
        // info has reached the host.
        net.Pump(() => Roster(net.Host).Find("1") is { Name: "Ann" });
        var row = Roster(net.Host).Find("1")!;
        Assert.Equal(("first_build", true), (row.GameKey, row.IsConnected));
        // the host's rows reach the client, its own and the host's
        net.Pump(() => Roster(c).Find("0") is { Name: "Hal" } && Roster(c).Find("1") is { Name: "Ann" });
    }

    [Fact]
    public void Range_dummy_killed_before_a_client_joins_is_missing_in_its_copy_of_the_level()
    {
        using var net = Hosting("sandbox");
        var early = net.Join("Ann");
        static DamageManager? Dummy(Runtime rt, string name) =>
            rt.In(() => rt.Scene.FindByName(name)?.GetComponent<DamageManager>());
        // The component is fetched once and kept, so that IsDestroyed can still be read when the
        // scene no longer finds the dummy by name.
        var killed = Dummy(net.Host, "TestDummy1")!;
        // The damage is dealt on the host in the name of player "0", the host itself. The next
        // line waits until the kill has also removed the dummy from the early client's level.
        net.Host.In(() => killed.ApplyDamage(10000, Vec.Forward, "0", ""));
        net.Pump(() => killed.IsDestroyed && Dummy(early, "TestDummy1") == null);

        // the joiner builds the level with both dummies; the host's removal must reach that copy
        var late = net.Join("Bo");
        net.Pump(() => Dummy(late, "TestDummy1") == null);
        // The pump stops at the first frame without the dummy; 30 frames more would show it coming
        // back or an error being logged.
        net.Run(30);
        // A dummy is also null in a level that has none. The level name and the living TestDummy2
        // show that just the killed one is gone.
        Assert.Equal("sandbox", late.LoadedLevelName);
        Assert.Null(Dummy(late, "TestDummy1"));
        Assert.NotNull(Dummy(late, "TestDummy2"));
        Assert.NotNull(Dummy(early, "TestDummy2"));
        Assert.Empty(late.Log.Errors);
    }

    [Fact]
    public void Two_clients_each_receive_all_three_rows_and_then_only_the_row_that_changed()
    {
        using var net = Hosting("sandbox");
        var a = net.Join("Ann");
        var b = net.Join("Bo");
        // Three rows are the host and two clients. Both copies must be complete before they are
        // compared.
        net.Pump(() => Roster(a).PlayerList.Count == 3 && Roster(b).PlayerList.Count == 3);
        Assert.Equal(new[] { "0", "1", "2" }, Roster(net.Host).PlayerList.Select(p => p.ID).OrderBy(x => x));
        Assert.All(Roster(net.Host).PlayerList, p => Assert.True(p.IsConnected));
        Assert.Equal(new[] { "Ann", "Bo", "Hal" }, Roster(b).PlayerList.Select(p => p.Name).OrderBy(x => x));

        // the host offers every row each frame, but a row that does not change is not taken in again
        net.Run(10);
        // ConnectedTime serves as the mark of when a row was last taken in: if it is the same
        // after 20 more frames, the client has not accepted that row again.
        var before = Roster(a).PlayerList.ToDictionary(p => p.ID, p => p.ConnectedTime);
        net.Run(20);
        Assert.Equal(before, Roster(a).PlayerList.ToDictionary(p => p.ID, p => p.ConnectedTime));

        // a changed row reaches both clients; the others stay as they were
        net.Host.In(() => Roster(net.Host).Find("2")!.Score = 7);
        net.Pump(() => Roster(a).Find("2")!.Score == 7 && Roster(b).Find("2")!.Score == 7);
        // The row with the new score has a later time than in the snapshot, while Ann's own row
        // still has the old one, so the change did not bring a refresh of the whole roster.
        Assert.True(Roster(a).Find("2")!.ConnectedTime > before["2"]);
        Assert.Equal(before["1"], Roster(a).Find("1")!.ConnectedTime);
    }

    [Fact]
    public void Client_of_another_build_is_told_it_is_the_wrong_version_and_disconnected()
    {
        using var net = Hosting("zombieland");
        var c = net.AddClient(connect: false, name: "Old");
        // The key has to differ before net.Connect, since the host judges the client by the key it
        // presents while joining.
        c.In(() => Grimhold.GameKeyVersion = "second_build"); // stands for another build
        net.Connect(c);
        net.Pump(() => c.Log.Contains("Disconnected from server!"));
        var panel = c.In(() => Grimhold.popup!.PopupObject!);
        Assert.True(panel.gameObject.ActiveSelf);
        Assert.Equal(ConnectionMessages.WrongVersion, panel.ContentText!.Text);
        // the one message a player can act on, not "not ready" first
        Assert.Equal(1, c.Log.Count("Popup: "));
        Assert.False(c.Log.Contains("Popup: " + ConnectionMessages.HostNotReady));
        Assert.Equal("mainmenu", c.LoadedLevelName);
        Assert.False(Manager(c).IsPlaying);
        Assert.Equal(NetworkPeerType.Disconnected, c.In(() => Network.PeerType));
        // The client's end is closed by now, but the host may need more frames to drop its
        // connection, so this is pumped and not asserted at once.
        net.Pump(() => net.Host.In(() => Network.Connections.Length == 0));
    }

    [Fact]
    public void Client_joining_while_the_host_still_loads_is_told_the_host_is_not_ready()
    {
        // With hostStarts: false the rig stops after CreateGame: the host listens on its port, so
        // the client does reach it, but StartGame has not been called.
        using var net = Hosting("training", hostStarts: false);
        var c = net.AddClient(name: "Early");
        net.Pump(() => c.Log.Contains("Disconnected from server!"));
        Assert.Equal(ConnectionMessages.HostNotReady, c.In(() => Grimhold.popup!.PopupObject!.ContentText!.Text));
        Assert.False(Manager(c).IsPlaying);
        Assert.Equal("mainmenu", c.LoadedLevelName);
        // The refusal must also end the waiting, or the client would still count as connecting
        // while it sits in the menu.
        Assert.False(c.In(() => Grimhold.gameClient!.isConnecting));
    }

    [Fact]
    public void The_joined_line_reaches_the_joiner_after_its_level_load_and_everyone_else_once()
    {
        using var net = Hosting("zombieland");
        net.Run(5); // past the host's own two frames of holding back while it loaded
        var a = net.Join("Ann");
        var b = net.Join("Bo");
        const string line = "<color=gray>127.0.0.1 is joined!</color>";
        // Both clients join from the same address, so their lines are identical and only the
        // number of them tells the joins apart. Whole lines are compared, which keeps other chat
        // text out of the count.
        static int Lines(Runtime rt) => rt.In(() => Grimhold.chatLog!.Log.Split('\n').Count(l => l == line));
        // Bo joins last, so once this line is in Bo's chat the ten frames that follow are there to
        // expose a line delivered twice.
        net.Pump(() => Lines(b) == 1);
        net.Run(10);
        // the host and the first joiner saw both joins, the second joiner its own
        Assert.Equal(2, Lines(net.Host));
        Assert.Equal(2, Lines(a));
        Assert.Equal(1, Lines(b));
        Assert.Equal("zombieland", b.LoadedLevelName);
    }

    [Fact]
    public void Leaving_client_keeps_its_row_not_connected_and_the_host_chat_says_so()
    {
        using var net = Hosting("zombieland");
        var a = net.Join("Ann");
        // The chat line can come later than the join itself, so the test waits for it before the
        // client leaves.
        net.Pump(() => net.Host.In(() => Grimhold.chatLog!.Log.Contains("is joined!")));
        Assert.Contains("<color=gray>127.0.0.1 is joined!</color>", net.Host.In(() => Grimhold.chatLog!.Log));

        a.In(() => Grimhold.gameManager!.QuitGame());
        // Two things are awaited, in either order: the client's return to the menu, and the host
        // marking the row as not connected.
        net.Pump(() => a.LoadedLevelName == "mainmenu" && Roster(net.Host).Find("1") is { IsConnected: false });
        Assert.Contains("<color=gray>127.0.0.1 is disconnected!</color>", net.Host.In(() => Grimhold.chatLog!.Log));
        // The host's row and the leaver's: leaving changes the flag but removes nothing on the
        // host.
        Assert.Equal(2, Roster(net.Host).PlayerList.Count);
        rtChecks(a);

        static void rtChecks(Runtime a)
        {
            Assert.True(a.Log.Contains("Disconnected from server!"));
            // The client's side is the opposite of the host's: its own roster is emptied on
            // leaving, so no rows of the old game remain in the menu.
            a.In(() =>
            {
                Assert.Null(Grimhold.gameClient!.ServerSelected);
                Assert.False(Grimhold.gameManager!.IsPlaying);
                Assert.Empty(Grimhold.playersManager!.PlayerList);
            });
        }
    }

    [Fact]
    public void Host_quitting_returns_every_client_and_itself_to_the_menu_level()
    {
        using var net = Hosting("sandbox");
        var a = net.Join("Ann");
        var b = net.Join("Bo");
        // Taken before quitting, because Manager(net.Host) gives a different object afterwards:
        // this one is destroyed, and the manager found in the menu is live.
        var hostManagerObject = Manager(net.Host).gameObject;
        net.Host.In(() => Grimhold.gameManager!.QuitGame());
        Assert.True(net.Host.Log.Contains("Kill Server"));
        // The host is in the list too, as it has to load the menu level just like its clients.
        net.Pump(() => net.Clients.Concat(new[] { net.Host }).All(rt => rt.LoadedLevelName == "mainmenu"));
        Assert.True(hostManagerObject.IsDestroyed);
        foreach (var rt in new[] { net.Host, a, b })
            rt.In(() =>
            {
                Assert.Equal(NetworkPeerType.Disconnected, Network.PeerType);
                Assert.False(Grimhold.gameManager!.IsPlaying);
                Assert.True(Grimhold.gameManager.gameObject.IsLive);
                // Loading a level over the network stops the queue. If it stayed stopped after the
                // return to the menu, the next game's messages would not be handled.
                Assert.True(Network.IsMessageQueueRunning);
            });
        Assert.False(net.Host.In(() => Grimhold.gameServer!.isActive));
    }

    [Fact]
    public void Host_closes_the_connection_of_a_player_whose_row_carries_another_key()
    {
        using var net = Hosting("zombieland");
        var a = net.Join("Ann");
        // Sent straight through the roster's view, past the game's own sender. After the ID come
        // score 0, deaths 0, the name, an empty team, the key "patched" and the connected flag.
        a.In(() => Grimhold.playersManager!.GetComponent<NetworkView>()!
            .RPC("UpdatePlayerInfo", RPCMode.Server, "1", 0, 0, "Ann", "", "patched", true));
        net.Pump(() => a.Log.Contains("Disconnected from server!") && a.LoadedLevelName == "mainmenu");
        // The row takes the foreign key and stays in the roster, marked not connected, although
        // the message itself said true.
        var row = Roster(net.Host).Find("1")!;
        Assert.Equal(("patched", false), (row.GameKey, row.IsConnected));
        Assert.Empty(net.Host.In(() => Network.Connections));
        Assert.True(net.Host.In(() => Network.IsServer)); // the host goes on
    }

    [Fact]
    public void Status_labels_show_the_hosts_player_count_and_the_clients_id()
    {
        using var net = Hosting("zombieland");
        var a = net.Join("Ann");
        net.Join("Bo");
        // One more frame, so that the labels are drawn from the roster with Bo in it before the
        // draw lists are read.
        net.Frame();
        var hostTexts = net.Host.GetModule<GuiSystem>().DrawList.Texts();
        // The 3 counts the host, Ann and Bo. Nobody has chosen a team, so the text ends after
        // "Team : ".
        Assert.Contains("True - Local game  Server : 127.0.0.1 (3) Players : ID is :0 Team : ", hostTexts);
        var clientTexts = a.GetModule<GuiSystem>().DrawList.Texts();
        // the client's own server settings say whether it calls the game online
        Assert.Contains("True - Online  Client : Your ID is :1 Team : ", clientTexts);
    }

    [Fact]
    public void A_time_out_only_stops_the_waiting_and_a_late_success_still_joins()
    {
        using var net = Hosting("zombieland");
        var c = net.AddClient(connect: false, name: "Late");
        var client = c.In(() => Grimhold.gameClient!);
        // With a time-out of zero the first step is already past it, and the test needs no real
        // waiting.
        client.ConnectionTimeOut = 0f;
        c.In(() =>
        {
            Grimhold.gameServer!.Port = net.HostPort;
            Grimhold.gameManager!.OfflineMode = false;
            Grimhold.gameManager.StartMultiplayerGame();
        });
        Assert.True(client.isConnecting);
        c.Step(GameWorld.Frame); // the host has not stepped: no answer can have come yet
        Assert.False(c.Log.Contains("Connected to server!"));
        Assert.False(client.isConnecting);
        // Pumping steps the host as well, so its answer now arrives. Giving up the waiting did not
        // close the connection attempt, and the join runs to its end.
        net.Pump(() => c.LoadedLevelName == "zombieland" && Manager(c).IsPlaying);
        Assert.True(c.Log.Contains("Connected to server!"));
    }

    /// <summary>
    /// One case has a name that does not resolve and a usable port, the other a good address with
    /// port 0. Both end in the same error text.
    /// </summary>
    [Theory]
    [InlineData("no such host.invalid", 25000, "the address cannot be resolved")]
    [InlineData("127.0.0.1", 0, "the address cannot be resolved")]
    public void An_address_that_cannot_be_tried_is_reported_in_the_message_box(string address, int port, string error)
    {
        // No host is needed. The failure is known as soon as StartMultiplayerGame returns, so the
        // popup and the peer state are read without stepping a frame.
        using var rt = NetRig.Make("typist", content: GameContent());
        rt.In(() =>
        {
            Grimhold.gameServer!.IPServer = address;
            Grimhold.gameServer.Port = port;
            Grimhold.gameManager!.OfflineMode = false;
            Grimhold.gameManager.StartMultiplayerGame();
        });
        Assert.Equal("Could not connect to the game: " + error, rt.In(() => Grimhold.popup!.PopupObject!.ContentText!.Text));
        Assert.False(rt.In(() => Grimhold.gameClient!.isConnecting));
        Assert.Equal(NetworkPeerType.Disconnected, rt.In(() => Network.PeerType));
    }
}
