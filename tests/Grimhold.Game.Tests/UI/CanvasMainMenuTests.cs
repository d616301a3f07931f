/*
 * Takes the canvas main menu from boot to a started or a failed game by clicking captions through
 * CanvasMenuDriver, then checks the open panel, the stored choices and the network client. The
 * path has a fixed order: choose a game or an address, then a character, then "Enter world".
 * Offline tests step a single runtime. Tests with a host step it and the client together over
 * loopback, so their driver is given the shared frame to advance.
 */
using System.Net;
using System.Net.Sockets;
using Grimhold.Content.Levels;
using Grimhold.Engine;
using Grimhold.Engine.UI;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.UI.Immediate;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.UI;

/// <summary>The canvas main menu driven by the pointer: single player, the character list, the game list, joining and failing to.</summary>
public class CanvasMainMenuTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The socket is closed on return, which
    /// leaves a number that nothing in the test listens on.
    /// </summary>
    static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void Single_player_creates_a_game_picks_a_character_from_the_list_and_enters_the_chosen_level()
    {
        using var rt = CanvasMenuDriver.Booted();
        var menu = new CanvasMenuDriver(rt);
        Assert.Equal(MainMenuManager.MainPanel, menu.Panel);
        // the other front menu is off: its level selector is not drawn
        Assert.False(rt.In(() => SceneObject.FindFirst<MainMenu>()!.Enabled));
        Assert.False(rt.GetModule<Engine.Gui.GuiSystem>().DrawList.FindText("Zombie Land").HasValue);
        Assert.True(menu.Shows("Level: Sandbox"), menu.Texts);

        menu.Click("Levels");
        Assert.Equal(CanvasMainMenu.Levels, menu.Panel);
        menu.Click("Zombie Land");
        Assert.Equal(MainMenuManager.MainPanel, menu.Panel);
        // The choice is kept twice: in the menu for this run, and in the store, from where a later
        // menu takes its starting level.
        Assert.Equal("zombieland", menu.Menu.SceneStart);
        Assert.Equal("zombieland", rt.In(() => Store.GetString(GUILevelPresetSelector.StartSceneKey, "")));
        Assert.True(menu.Shows("Level: Zombie Land"), menu.Texts);

        menu.Click("Single Player");
        var gm = rt.In(() => Grimhold.gameManager!);
        // The offline game is made by this click, before a character exists; entering the world
        // comes later and uses the level recorded here.
        Assert.True(gm.OfflineMode);
        Assert.Equal("zombieland", gm.PlayingLevel);
        Assert.Equal(MainMenuManager.LoadCharacter, menu.Panel);
        Assert.True(menu.Shows("No character yet: make a new one"), menu.Texts);

        menu.CreateCharacter("Ann", "Medic");
        Assert.Equal(MainMenuManager.LoadCharacter, menu.Panel);
        menu.CreateCharacter("Bo", "Farmer");
        var saved = rt.In(() => Grimhold.playerSave!.LoadAllCharacters());
        // The number is the body chosen, not a place in the list: "Medic" gives 1 and "Farmer"
        // gives 4. The saves come back in the order they were made.
        Assert.Equal(new[] { ("Ann", 1), ("Bo", 4) }, saved.Select(c => (c.PlayerName, c.CharacterIndex)));
        Assert.False(menu.Shows("No character yet: make a new one"));
        // one badge per character, stacked from the top
        var badges = rt.In(() => SceneObject.FindAll<CharacterBadge>().OrderBy(b => b.Index).ToList());
        Assert.Equal(new[] { "Ann", "Bo" }, badges.Select(b => b.GUIName!.Text));
        // Anchored y counts upwards from the top, so the second badge is at minus one badge height
        // and a gap of 5.
        Assert.Equal(new[] { 0f, -(CanvasMainMenu.BadgeHeight + 5) }, rt.In(() => badges.Select(b => b.GetComponent<RectTransform>()!.AnchoredPosition.Y).ToArray()));
        // the one made last is the one to play
        Assert.Equal(1, rt.In(() => Store.GetInt(CharacterCreator.IndexKey, -1)));

        menu.Click("Ann");
        Assert.Equal(MainMenuManager.EnterWorldPanel, menu.Panel);
        // This key holds the place in the list, counted from 0, so Ann is 0 here although her body
        // is 1.
        Assert.Equal(0, rt.In(() => Store.GetInt(CharacterCreator.IndexKey, -1)));
        Assert.True(menu.Shows("Ann") && menu.Shows("Level: Zombie Land"), menu.Texts);

        menu.Click("Enter world");
        // Loading takes several frames, so both the level's name and the spawned character are
        // waited for; the checks below need the two together.
        Assert.True(rt.StepUntil(() => Level.Name == "zombieland" && Grimhold.playerManager?.playingCharacter != null));
        Assert.True(gm.IsPlaying);
        Assert.Equal(("Ann", saved[0].CharacterKey), (gm.UserName, gm.CharacterKey));
        // Ann's body again, carried from her save into the world.
        Assert.Equal(1, rt.In(() => Grimhold.characterManager!.CharacterIndex));
    }

    /// <summary>
    /// A stored level is kept only if the menu offers it; an empty or unknown name falls back to
    /// the sandbox.
    /// </summary>
    [Theory]
    [InlineData("training", "training", "Level: Death Match")]
    [InlineData("", "sandbox", "Level: Sandbox")]
    [InlineData("nowhere", "sandbox", "Level: Sandbox")]
    public void The_stored_level_to_start_is_taken_when_it_is_one_of_the_menus(string stored, string expected, string shown)
    {
        // Both values are set in the callback given to the boot, so that the menu finds them when
        // it comes up.
        using var rt = GameWorld.Booted(extraLevels: r => r.In(() =>
        {
            GameSettings.Current.SetCanvasInventory(true);
            Store.SetString(GUILevelPresetSelector.StartSceneKey, stored);
        }));
        var menu = new CanvasMenuDriver(rt);
        Assert.Equal(expected, menu.Menu.SceneStart);
        Assert.True(menu.Shows(shown), menu.Texts);
    }

    [Fact]
    public void Delete_asks_once_more_and_the_list_reloads_without_the_character()
    {
        using var rt = CanvasMenuDriver.Booted();
        var menu = new CanvasMenuDriver(rt);
        menu.Click("Single Player");
        menu.CreateCharacter("Ann", "Medic");
        menu.CreateCharacter("Bo", "Farmer");
        // a new character starts from the first body, not the last one taken
        menu.CreateCharacter("Cy", model: null);
        // The last value is the telling one: 0 shows that the 4 picked for Bo did not carry over.
        Assert.Equal(new[] { 1, 4, 0 }, rt.In(() => Grimhold.playerSave!.LoadAllCharacters().Select(c => c.CharacterIndex)));
        // Each badge has its own "Delete", and 0 picks the first, Ann's. This click only turns the
        // caption into "Sure?", so all three saves are still there.
        menu.Click("Delete", 0);
        Assert.Equal(3, rt.In(() => Grimhold.playerSave!.LoadAllCharacters().Length));
        Assert.True(menu.Shows("Sure?"), menu.Texts);
        menu.Click("Sure?");
        Assert.Equal(new[] { "Bo", "Cy" }, rt.In(() => Grimhold.playerSave!.LoadAllCharacters().Select(c => c.PlayerName)));
        Assert.False(menu.Shows("Ann"));
        Assert.True(menu.Shows("Bo"), menu.Texts);
    }

    [Fact]
    public void The_game_list_is_filled_from_the_master_server_and_a_row_joins_that_game()
    {
        // Port 0 lets the system choose, so the service is started before the settings below are
        // written with its real port. The short heartbeat keeps the wait for registration brief.
        using var master = new MasterServerService(0, IPAddress.Loopback, expirySeconds: 30);
        Assert.True(master.Start(out var error), error);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var settings = new Dictionary<string, string> { ["master-server"] = $"127.0.0.1:{master.Port}", ["master-server-heartbeat"] = "0.05" };
        using var net = Hosting("sandbox", settings: settings);
        // The service is worked from the test's own loop, with the stopwatch as its clock. Without
        // this poller nothing would answer the registration that is waited for next.
        net.Pollers.Add(() => master.Poll(clock.Elapsed.TotalSeconds));
        net.Pump(() => net.Host.Log.Contains("Server registered"));

        // Added without a connection, because joining is what the menu has to do.
        var player = net.AddClient(connect: false, setup: CanvasMenuDriver.Choose, name: "Ann");
        // The driver steps the whole rig and not just the player, so the host and the master
        // server move on with each click too.
        var menu = new CanvasMenuDriver(player, () => net.Frame());
        menu.Click("Network");
        menu.Click("Find Game");
        Assert.Equal(CanvasMainMenu.GameList, menu.Panel);
        string caption = GameServer.ListedName + " 127.0.0.1";
        // The list arrives over the network, so the row is waited for and not expected at once.
        net.Pump(() => menu.Shows(caption));
        var room = player.In(() => SceneObject.FindAll<GUIGameRoom>().Single());
        Assert.Equal(GameServer.ListedName, room.hostData!.GameName);
        Assert.StartsWith("sandbox   1/33 players   same version", room.Detail!.Text);
        Assert.Equal((5f, 0f), player.In(() => (room.GetComponent<RectTransform>()!.AnchoredPosition.X, room.GetComponent<RectTransform>()!.AnchoredPosition.Y)));
        var loader = player.In(() => SceneObject.FindFirst<GUIGameRoomLoader>()!);
        // A single listed game makes the list's content exactly one row high.
        Assert.Equal(CanvasMainMenu.GameRowHeight, loader.Canvas!.SizeDelta.Y);
        Assert.Equal("", loader.Status!.Text);

        menu.Click(caption);
        Assert.Equal(MainMenuManager.LoadCharacter, menu.Panel);
        // The row passes on the very host data it shows, so the later join goes to the game that
        // was clicked.
        Assert.Same(room.hostData, player.In(() => Grimhold.gameClient!.ServerSelected));
        menu.CreateCharacter("Ann", "Medic");
        menu.Click("Ann");
        // the game joined decides the level
        Assert.True(menu.Shows("Level: Sandbox"), menu.Texts);
        menu.Click("Enter world");
        Assert.Equal(MainMenuManager.Connecting, menu.Panel);
        net.Pump(() => player.LoadedLevelName == "sandbox" && Manager(player).IsPlaying);
        Assert.Equal(1, player.In(() => Grimhold.characterManager!.CharacterIndex));
        // The client playing is only half of it: the host has to list her by name too, and that is
        // waited for because it travels over the network.
        net.Pump(() => net.Host.In(() => Roster(net.Host).PlayerList.Any(p => p.Name == "Ann")));
    }

    [Fact]
    public void A_refused_join_hides_the_preloader_and_returns_to_enter_world()
    {
        // the host has made its game but not started it: it greets a joiner with "not ready"
        using var net = Hosting("sandbox", hostStarts: false);
        var player = net.AddClient(connect: false, setup: CanvasMenuDriver.Choose, name: "Eve");
        var menu = new CanvasMenuDriver(player, () => net.Frame());
        menu.Click("Network");
        menu.Click("Connect IP");
        menu.Type("Port", net.HostPort.ToString(System.Globalization.CultureInfo.InvariantCulture));
        menu.Type("IP", "127.0.0.1");
        menu.Click("Connect");
        Assert.Equal(MainMenuManager.LoadCharacter, menu.Panel);
        menu.CreateCharacter("Eve", "Ranger");
        menu.Click("Eve");
        // Only an address was typed, so the level is not known yet; a game picked from the list
        // would show its name.
        Assert.True(menu.Shows("Level: the host's"), menu.Texts);
        var preloader = player.In(() => menu.Menu.Preloader!);
        // Checked before, during and after the attempt, so that hiding it at the end is a real
        // change.
        Assert.False(player.In(() => preloader.ActiveSelf));

        menu.Click("Enter world");
        Assert.True(player.In(() => Grimhold.gameClient!.isConnecting));
        Assert.Equal(MainMenuManager.Connecting, menu.Panel);
        Assert.True(player.In(() => preloader.ActiveSelf));
        Assert.True(menu.Shows("Connecting to server.."), menu.Texts);

        net.Pump(() => player.Log.Contains("Server is not ready!"));
        // The log line marks the refusal's arrival; two more frames let the menu take it up and
        // change its page.
        menu.Frames(2);
        Assert.False(player.In(() => Grimhold.gameClient!.isConnecting));
        Assert.False(player.In(() => preloader.ActiveSelf));
        Assert.Equal(MainMenuManager.EnterWorldPanel, menu.Panel);
        // A refused join must not load a level.
        Assert.Equal("mainmenu", player.LoadedLevelName);
    }

    [Fact]
    public void Cancel_gives_up_a_join_and_one_that_gets_no_answer_times_out_both_hiding_the_preloader()
    {
        using var rt = CanvasMenuDriver.Booted();
        var menu = new CanvasMenuDriver(rt);
        // Shortened so that the unanswered attempt at the end of the test gives up soon.
        rt.In(() => Grimhold.gameClient!.ConnectionTimeOut = 1f);
        menu.Click("Network");
        menu.Click("Connect IP");
        menu.Type("Port", "0");
        menu.Click("Connect");
        // a port of 0 is refused on the page: nothing is tried
        Assert.Equal(CanvasMainMenu.ConnectIP, menu.Panel);
        Assert.Contains("1 to 65535", rt.In(() => Grimhold.popup!.PopupObject!.ContentText!.Text));
        // The message is closed before the form is used again.
        rt.In(() => Grimhold.popup!.PopupObject!.Close());

        // With nobody listening the attempt stays open long enough to be cancelled, and the second
        // one runs into the timeout.
        menu.Type("Port", FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        menu.Type("IP", "127.0.0.1");
        menu.Click("Connect");
        menu.CreateCharacter("Eve", "Ranger");
        menu.Click("Eve");
        menu.Click("Enter world");
        var preloader = rt.In(() => menu.Menu.Preloader!);
        Assert.True(rt.In(() => preloader.ActiveSelf));
        // giving up from the connecting page
        menu.Click("Cancel");
        Assert.False(rt.In(() => Grimhold.gameClient!.isConnecting));
        Assert.False(rt.In(() => preloader.ActiveSelf));
        // Cancelling has to take the network peer down as well as change the page, so that the
        // next attempt starts unconnected.
        Assert.Equal(NetworkPeerType.Disconnected, rt.In(() => Network.PeerType));
        Assert.Equal(MainMenuManager.EnterWorldPanel, menu.Panel);

        // trying again: nothing listens there, so the wait ends and the page goes back to "Enter world"
        menu.Click("Enter world");
        Assert.True(rt.In(() => Grimhold.gameClient!.isConnecting));
        Assert.True(rt.In(() => preloader.ActiveSelf));
        // The limit of 180 keeps a join that never gives up from running on: the test fails
        // instead.
        Assert.True(rt.StepUntil(() => !Grimhold.gameClient!.isConnecting, 3 * 60));
        menu.Frames(1);
        Assert.False(rt.In(() => preloader.ActiveSelf));
        Assert.Equal(MainMenuManager.EnterWorldPanel, menu.Panel);
    }
}
