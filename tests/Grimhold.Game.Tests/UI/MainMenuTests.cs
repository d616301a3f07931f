/*
 * Plays the immediate-mode main menu from boot to a running game and checks what is drawn, what is
 * stored and what the game managers hold afterwards. The tests build their own worlds, so nothing
 * carries over between them, and a MenuDriver turns captions and field positions into mouse and
 * key input, stepping frames as it goes. Game objects and the store are mostly reached through In,
 * which runs the lambda within one runtime. Tests that need a second player use a network rig,
 * where the driver steps the whole rig instead of a single runtime.
 */
using System.Net;
using System.Net.Sockets;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Game.Core;
using Grimhold.Game.Net;
using Grimhold.Game.Persistence;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Immediate;
using static Grimhold.Game.Tests.Net.GameRig;

namespace Grimhold.Game.Tests.UI;

public class MainMenuTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The socket is closed on return, so
    /// the caller can bind that port itself or rely on nothing answering there.
    /// </summary>
    static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Follows one choice of level and character from the first page into the level, checking at
    /// each stage that the page, the store and the managers agree.
    /// </summary>
    [Fact]
    public void Single_player_with_a_new_character_enters_the_chosen_level_as_that_character()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        Assert.Equal("mainmenu", rt.LoadedLevelName);
        menu.Settle();
        foreach (var caption in new[] { "Zombie Land", "Sandbox", "Death Match", "Single Player", "Network", "Settings", "Exit" })
            Assert.True(menu.Shows(caption), $"{caption} missing: {menu.Texts}");

        menu.Click("Zombie Land");
        Assert.Equal("zombieland", menu.Menu.SceneStart);
        menu.Click("Sandbox");
        Assert.Equal("sandbox", menu.Menu.SceneStart);
        menu.Click("Sandbox"); // drawn as a box now: not clickable, nothing changes
        Assert.Equal("sandbox", menu.Menu.SceneStart);

        menu.Click("Single Player");
        Assert.Equal(MainMenu.CharacterPage, menu.Page);
        // gm is fetched once and read again after the level has loaded, so the later checks are
        // about the same manager that the menu wrote to.
        var gm = rt.In(() => Grimhold.gameManager!);
        Assert.True(gm.OfflineMode);
        // an empty store opens at the model choice, with no way back to a list it does not have
        menu.Settle();
        Assert.Equal(CharacterCreator.ModelState, menu.Creator.State);
        Assert.False(menu.Shows("Cancel"));
        Assert.False(menu.Shows("Enter world"));

        menu.CreateCharacter("Zoë", model: 2);
        Assert.Equal("Zoë", gm.UserName);
        Assert.True(menu.Shows("Zoë"));
        // Single fails on none as well as on two, so creating must add exactly one character.
        var saved = Assert.Single(menu.Creator.SavedCharacters);
        Assert.Equal(("Zoë", 2), (saved.PlayerName, saved.CharacterIndex));
        // The fallback of -1 tells a missing key from a stored index of 0, which is the value
        // expected for the first character.
        Assert.Equal(0, rt.In(() => Store.GetInt(CharacterCreator.IndexKey, -1)));

        menu.Click("Enter world");
        rt.Step(GameWorld.Frame);
        Assert.Equal("sandbox", rt.LoadedLevelName);
        Assert.Equal("sandbox", gm.PlayingLevel);
        Assert.True(gm.IsPlaying);
        // the choice reaches the spawn: the chosen character's key and body
        Assert.Equal(saved.CharacterKey, gm.CharacterKey);
        Assert.Equal(2, rt.In(() => Grimhold.characterManager!.CharacterIndex));
        Assert.Equal("Zoë", gm.UserName);
        // a single-player game shows no network status
        Assert.DoesNotContain(menu.Drawn.Texts(), t => t.Contains("Server :") || t.Contains("Client :"));
    }

    /// <summary>
    /// Makes two characters with different models, so that every switch between the rows shows in
    /// both the name and the model index.
    /// </summary>
    [Fact]
    public void A_returning_player_picks_from_the_list_and_deletes_with_confirmation()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Click("Single Player");
        menu.CreateCharacter("Ann", model: 1);
        menu.Click("Create");
        menu.Settle();
        menu.ClickAt(MenuDriver.Model(4));
        // The field may already hold a name, so up to 40 characters are deleted before typing.
        menu.Type(MenuDriver.NameField, "Борис", erase: 40);
        // Return in the field creates, as "Create" does
        rt.GetModule<InputSystem>().Feed.TapKey(Key.Return);
        menu.Frames(2);
        Assert.Equal(CharacterCreator.ListState, menu.Creator.State);
        menu.Settle();
        // Rows count from 0 in the order of creation, so row 1 is the second character, made with
        // model 4.
        menu.ClickAt(MenuDriver.CharacterRow(1));
        Assert.Equal(new[] { "Ann", "Борис" }, menu.Creator.SavedCharacters.Select(c => c.PlayerName));
        Assert.Equal(4, rt.In(() => Grimhold.characterManager!.CharacterIndex));

        menu.Click("Characters");
        Assert.Equal(CharacterCreator.ListState, menu.Creator.State);
        menu.Settle();
        menu.ClickAt(MenuDriver.CharacterRow(0));
        Assert.Equal("Ann", rt.In(() => Grimhold.gameManager!.UserName));
        Assert.Equal(1, rt.In(() => Grimhold.characterManager!.CharacterIndex));

        menu.Click("Characters");
        // Both rows draw an "X"; nth 1 takes the second. The click only marks row 1 in
        // DeletePending, and nothing is removed until "Yes".
        menu.Click("X", 1);
        Assert.Equal(1, menu.Creator.DeletePending);
        menu.Frames(1);
        var yes = menu.Drawn.FindText("Yes")!.Value.Rect;
        var no = menu.Drawn.FindText("No")!.Value.Rect;
        // Y grows downwards, so "Yes" is drawn 60 pixels below "No".
        Assert.Equal(60, yes.Y - no.Y, 1);
        menu.Click("No");
        // -1 means that no deletion is waiting. Index 0 could not serve for that, as it is a valid
        // row.
        Assert.Equal(-1, menu.Creator.DeletePending);
        // One "X" per row: two of them show that "No" kept both characters.
        Assert.Equal(2, menu.Drawn.Texts().Count(t => t == "X"));
        menu.Click("X", 1);
        menu.Click("Yes");
        Assert.Equal(new[] { "Ann" }, menu.Creator.SavedCharacters.Select(c => c.PlayerName));
        Assert.Equal(CharacterCreator.ListState, menu.Creator.State);
    }

    /// <summary>
    /// Pairs a name with a fragment of the refusal it must cause. The fragment is matched with
    /// Contains, so the rest of the wording is free to change. The last row is built from
    /// MaxNameLength + 1, the shortest length that is too long, and follows the limit if it moves.
    /// </summary>
    public static TheoryData<string, string> BadNames => new()
    {
        { "", "Type a name" },
        { "   ", "Type a name" },
        { "Bo^b", "cannot contain \"^\"" },
        { "Tab\tbed", "control characters" },
        { "Line\nbreak", "control characters" },
        { new string('a', TextBounds.MaxNameLength + 1), $"at most {TextBounds.MaxNameLength} characters" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void A_name_that_cannot_be_kept_is_refused_with_a_message_in_both_paths(string name, string message)
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Click("Single Player");
        menu.Settle();
        menu.ClickAt(MenuDriver.Model(0));
        // The name goes straight into UserName, which "Create" takes it from, so tabs, line breaks
        // and excess length arrive whole instead of depending on what the field lets through.
        rt.In(() => Grimhold.gameManager!.UserName = name);
        menu.Click("Create");
        // A refusal leaves the creator on the name step, where the player can correct the entry.
        Assert.Equal(CharacterCreator.NameState, menu.Creator.State);
        Assert.Contains(message, menu.Creator.NameRefusal);
        menu.Frames(1);
        Assert.True(menu.Shows(menu.Creator.NameRefusal!), menu.Texts);

        // the canvas path through the character manager refuses the same names
        var cm = rt.In(() => Grimhold.characterManager!);
        Assert.False(rt.In(() => cm.CreateCharacter(name)));
        Assert.Contains(message, cm.LastRefusal);
        // Runs after both attempts, so an empty save proves that neither path stored anything.
        Assert.Empty(rt.In(() => Grimhold.playerSave!.LoadAllCharacters()));
    }

    /// <summary>
    /// The last row holds a character outside the basic plane, which takes two UTF-16 units; code
    /// that handles one char at a time could split it.
    /// </summary>
    [Theory]
    [InlineData("Zoë")]
    [InlineData("Борис")]
    [InlineData("Αλέξης")]
    [InlineData("Łukasz Ðặng")]
    [InlineData("a😀b")]
    public void Names_beyond_ascii_are_typed_stored_and_drawn_as_they_are(string name)
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Click("Single Player");
        menu.CreateCharacter(name, model: 3);
        Assert.Equal(name, Assert.Single(rt.In(() => Grimhold.playerSave!.LoadAllCharacters())).PlayerName);
        Assert.True(menu.Shows(name), menu.Texts);
    }

    /// <summary>
    /// Goes through the refusals first and hosts only at the end, on the same page, so it also
    /// shows that a refused attempt does not block a later good one.
    /// </summary>
    [Fact]
    public void Hosting_on_the_local_network_refuses_bad_ports_and_levels_then_hosts_and_enters_as_host()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Click("Network");
        // Entering by "Network" turns OfflineMode off, the opposite of "Single Player".
        Assert.False(rt.In(() => Grimhold.gameManager!.OfflineMode));
        menu.Click("Host Game");
        Assert.Equal(MainMenu.HostChoicePage, menu.Page);
        menu.Click("Local Game");
        Assert.Equal(MainMenu.LocalHostPage, menu.Page);
        var server = rt.In(() => Grimhold.gameServer!);

        // 0 and 65536 lie just outside the valid range of 1 to 65535. Six backspaces are enough to
        // empty a field that holds a five-digit port.
        foreach (var bad in new[] { "0", "65536", "", "99999" })
        {
            menu.Type(MenuDriver.PortField, bad, erase: 6);
            // each digit deleted on the way was a port of its own; the bad entry itself never is
            Assert.InRange(server.Port, 1, 65535);
            Assert.NotEqual(bad, server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            menu.Click("Host Local Game");
            // The page must not change on a refusal, and the reason has to be drawn as well as
            // set.
            Assert.Equal(MainMenu.LocalHostPage, menu.Page);
            Assert.Contains("1 to 65535", menu.Menu.Refusal);
            Assert.True(menu.Shows(menu.Menu.Refusal!), menu.Texts);
        }
        // letters never reach the field
        menu.Type(MenuDriver.PortField, "12ab3", erase: 6);
        // Of "12ab3" the digits 1, 2 and 3 remain, and together they are read as port 123.
        Assert.Equal(123, server.Port);

        menu.Type(MenuDriver.LevelField, "nowhere", erase: 20);
        // An unknown level name stays in the field but does not reach SceneStart, which keeps the
        // last valid level.
        Assert.Equal("sandbox", menu.Menu.SceneStart);
        menu.Click("Host Local Game");
        // The port is a valid 123 by now, so this refusal can only be about the level. It quotes
        // what was typed, not the "sandbox" still held in SceneStart.
        Assert.Contains("No level named \"nowhere\"", menu.Menu.Refusal);
        Assert.False(rt.In(() => Network.IsServer));

        // The next attempt really opens a server, so it needs a port that nothing else on the
        // machine is using.
        int port = FreeUdpPort();
        menu.Type(MenuDriver.PortField, port.ToString(System.Globalization.CultureInfo.InvariantCulture), erase: 6);
        menu.Type(MenuDriver.LevelField, "training", erase: 20);
        Assert.Equal("training", menu.Menu.SceneStart);
        menu.Click("Host Local Game");
        Assert.Equal(MainMenu.CharacterPage, menu.Page);
        // The server runs from the moment of hosting, before a character is chosen; "Enter world"
        // only starts the level.
        Assert.True(rt.In(() => Network.IsServer));
        Assert.True(server.LanOnly);
        Assert.Equal(port, server.Port);
        // hosting, but no game runs yet: the menu keeps the top left to itself
        Assert.DoesNotContain(menu.Drawn.Texts(), t => t.Contains("Server :"));

        menu.CreateCharacter("Hal", model: 0);
        menu.Click("Enter world");
        // Waits for the level by condition, where the single-player start needed just one frame.
        rt.StepUntil(() => Level.Name == "training");
        Assert.Equal("training", rt.LoadedLevelName);
        Assert.True(rt.In(() => Grimhold.gameManager!.IsPlaying));
        Assert.True(rt.In(() => Network.IsServer));
        // One more frame, so that the draw list checked next comes from the level and includes the
        // status line.
        rt.Step(GameWorld.Frame);
        Assert.Contains(menu.Drawn.Texts(), t => t.StartsWith("True - Local game  Server :", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_list_shows_a_master_servers_game_with_its_players_and_round_trip_and_joins_it()
    {
        // Port 0 again leaves the choice to the system. The settings below read master.Port, so
        // Start has to come before them.
        using var master = new MasterServerService(0, IPAddress.Loopback, expirySeconds: 30);
        Assert.True(master.Start(out var error), error);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var settings = new Dictionary<string, string> { ["master-server"] = $"127.0.0.1:{master.Port}", ["master-server-heartbeat"] = "0.05" };
        using var net = Hosting("sandbox", settings: settings);
        // The master server gets its turns from the rig's pollers, with the seconds of a real
        // stopwatch as its clock.
        net.Pollers.Add(() => master.Poll(clock.Elapsed.TotalSeconds));
        // The host must be registered before the player asks for the list, or there would be no
        // game to show.
        net.Pump(() => net.Host.Log.Contains("Server registered"));

        // With connect: false the player stays at its menu, and joining is left to the clicks
        // below.
        var player = net.AddClient(connect: false, name: "Ann");
        // Each menu frame steps the whole rig, so the host and the master can answer while the
        // driver clicks and waits.
        var menu = new MenuDriver(player, () => net.Frame());
        menu.Click("Network");
        menu.Click("Find Game");
        Assert.Equal(MainMenu.ListPage, menu.Page);
        string caption = GameServer.ListedName + " 127.0.0.1";
        // "... ms" is drawn while the round trip is still unknown. Waiting for a text without the
        // dots ensures that a number is there for the parsing below.
        net.Pump(() => menu.Shows(caption) && menu.Drawn.Texts().Any(t => t.Contains(" ms") && !t.Contains("... ms")));
        string details = menu.Drawn.Texts().Single(t => t.Contains(" players "));
        Assert.StartsWith("sandbox   1/33 players   ", details);
        // The details are parted by three spaces: "sandbox   1/33 players   12 ms" splits into the
        // level, the players and "12 ms", and the last part yields 12.
        int ms = int.Parse(details.Split("   ")[2].Replace(" ms", ""), System.Globalization.CultureInfo.InvariantCulture);
        // The round trip is measured in real time, so the range is wide enough for a slow machine.
        Assert.InRange(ms, 0, 15_000);
        Assert.True(menu.Shows("same version"));
        Assert.True(menu.Shows("Refresh"));

        menu.Click(caption);
        Assert.Equal(MainMenu.CharacterPage, menu.Page);
        Assert.Equal(GameServer.ListedName, player.In(() => Grimhold.gameClient!.ServerSelected!.GameName));
        menu.CreateCharacter("Ann", model: 1);
        menu.Click("Enter world");
        // Joining goes over the network and takes a varying number of frames, so both the level
        // and the playing state are waited for.
        net.Pump(() => player.LoadedLevelName == "sandbox" && Manager(player).IsPlaying);
        Assert.Equal(1, player.In(() => Grimhold.characterManager!.CharacterIndex));
    }

    [Fact]
    public void A_game_of_another_version_is_marked_in_the_list()
    {
        using var master = new MasterServerService(0, IPAddress.Loopback, expirySeconds: 30);
        Assert.True(master.Start(out var error), error);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var settings = new Dictionary<string, string> { ["master-server"] = $"127.0.0.1:{master.Port}", ["master-server-heartbeat"] = "0.05" };
        using var net = Hosting("zombieland", settings: settings);
        net.Pollers.Add(() => master.Poll(clock.Elapsed.TotalSeconds));
        net.Pump(() => net.Host.Log.Contains("Server registered"));
        var player = net.AddClient(connect: false, name: "Old");
        // Changed within the player's runtime only, so the host goes on announcing its own version
        // and the two differ.
        player.In(() => Grimhold.GameKeyVersion = "second_build");
        var menu = new MenuDriver(player, () => net.Frame());
        menu.Click("Network");
        menu.Click("Find Game");
        net.Pump(() => menu.Shows("other version"));
        // A differing version does not hide the game: its level and player count are still listed.
        Assert.StartsWith("zombieland   1/33 players", menu.Drawn.Texts().Single(t => t.Contains(" players ")));
    }

    /// <summary>
    /// The port check comes with "Connect", before the page is left, while the join itself waits
    /// for "Enter world".
    /// </summary>
    [Fact]
    public void Connect_by_address_checks_the_port_then_joins_the_host_at_that_address()
    {
        using var net = Hosting("zombieland");
        var player = net.AddClient(connect: false, name: "Bo");
        var menu = new MenuDriver(player, () => net.Frame());
        menu.Click("Network");
        menu.Click("Connect IP");
        Assert.Equal(MainMenu.AddressPage, menu.Page);
        menu.Type(MenuDriver.PortField, "70000", erase: 6);
        menu.Click("Connect");
        Assert.Equal(MainMenu.AddressPage, menu.Page);
        Assert.Contains("1 to 65535", menu.Menu.Refusal);

        menu.Type(MenuDriver.PortField, net.HostPort.ToString(System.Globalization.CultureInfo.InvariantCulture), erase: 6);
        menu.Type(MenuDriver.AddressField, "127.0.0.1", erase: 40);
        // Both fields write to the player's own gameServer object, although it is about to join
        // and not to host. Its Port is the same property that the hosting page edits.
        Assert.Equal(("127.0.0.1", net.HostPort), player.In(() => (Grimhold.gameServer!.IPServer, Grimhold.gameServer.Port)));
        menu.Click("Connect");
        Assert.Equal(MainMenu.CharacterPage, menu.Page);
        menu.CreateCharacter("Bo", model: 0);
        menu.Click("Enter world");
        net.Pump(() => player.LoadedLevelName == "zombieland" && Manager(player).IsPlaying);
        Assert.Equal("Bo", Manager(player).UserName);
    }

    /// <summary>
    /// Each row gives the page expected at the end, then the clicks that lead there from the main
    /// page. For example, Network, Host Game, Local Game, Back must end on the host choice, one
    /// step up and not at the top.
    /// </summary>
    [Theory]
    [InlineData(MainMenu.MainPage, "Network", "Back")]
    [InlineData(MainMenu.MainPage, "Settings", "Back")]
    [InlineData(MainMenu.MainPage, "Single Player", "Back")]
    [InlineData(MainMenu.NetworkPage, "Network", "Host Game", "Back")]
    [InlineData(MainMenu.NetworkPage, "Network", "Connect IP", "Back")]
    [InlineData(MainMenu.NetworkPage, "Network", "Find Game", "Back")]
    [InlineData(MainMenu.HostChoicePage, "Network", "Host Game", "Master Server", "Back")]
    [InlineData(MainMenu.HostChoicePage, "Network", "Host Game", "Local Game", "Back")]
    public void Back_buttons_return_to_the_page_before(int expected, params string[] clicks)
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        // Click fails when its caption is not drawn, so a wrong page on the way is caught at that
        // step and not only at the end.
        foreach (var c in clicks) menu.Click(c);
        Assert.Equal(expected, menu.Page);
    }

    [Fact]
    public void Joining_shows_the_connecting_notice_until_back_gives_up_and_exit_quits()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Click("Network");
        menu.Click("Connect IP");
        menu.Type(MenuDriver.PortField, FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture), erase: 6);
        menu.Click("Connect");
        menu.CreateCharacter("Eve", model: 3);
        menu.Click("Enter world");
        // nothing answers there: the page shows only "Back" and the notice while it tries
        Assert.True(rt.In(() => Grimhold.gameClient!.isConnecting));
        Assert.True(menu.Shows("Connecting to server.."), menu.Texts);
        // Neither button may be offered during the attempt, so the player cannot start a second
        // one or change character meanwhile.
        Assert.False(menu.Shows("Enter world") || menu.Shows("Create"));
        menu.Click("Back");
        Assert.Equal(MainMenu.MainPage, menu.Page);
        // "Back" must end the attempt itself and not just change the page, hence the check on the
        // peer.
        Assert.Equal(NetworkPeerType.Disconnected, rt.In(() => Network.PeerType));
        // given up: the character page is the creator again, not a notice left over
        menu.Click("Single Player");
        Assert.True(menu.Shows("Enter world"), menu.Texts);
        menu.Click("Back");
        // Checked just before "Exit", so that the quit request can only come from that click.
        Assert.False(rt.QuitRequested);
        menu.Click("Exit");
        Assert.True(rt.QuitRequested);
    }

    /// <summary>
    /// The server already runs when the character page opens, so leaving that page has to shut it
    /// down. "Back" leads to the main page here, not to the hosting page.
    /// </summary>
    [Fact]
    public void Back_from_the_character_page_of_a_hosted_game_stops_the_server()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Click("Network");
        menu.Click("Host Game");
        menu.Click("Local Game");
        menu.Type(MenuDriver.PortField, FreeUdpPort().ToString(System.Globalization.CultureInfo.InvariantCulture), erase: 6);
        menu.Click("Host Local Game");
        Assert.True(rt.In(() => Network.IsServer));
        menu.Click("Back");
        Assert.Equal(MainMenu.MainPage, menu.Page);
        Assert.False(rt.In(() => Network.IsServer));
    }

    [Fact]
    public void Settings_are_stored_applied_at_once_and_read_back()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Click("Settings");
        Assert.Equal(MainMenu.SettingsPage, menu.Page);
        // The second argument counts equal captions in drawing order. For "+" and "-" that is
        // sensitivity 0, field of view 1, volume 2 and window size 3.
        menu.Click("+", 0);              // sensitivity 1.0 -> 1.1
        menu.Click("  Off", 0);          // invert look
        menu.Click("+", 1);              // field of view 60 -> 65
        menu.Click("-", 2);              // volume 100% -> 90%
        menu.Click("-", 2);              // 80%
        menu.Click("+", 3);              // window 1280x720 -> 1600x900
        menu.Settle();
        Assert.True(menu.Shows("1.1") && menu.Shows("65°") && menu.Shows("80%") && menu.Shows("1600 x 900"), menu.Texts);
        // The sum gives (745, 489), the player name field on this page. The "^" is typed but must
        // not be kept, as the checks on the name show.
        menu.Type(new System.Numerics.Vector2(640 + 105, 360 - 215 + 7 * 46 + 22), "Zoë^", erase: 40);

        var s = rt.In(() => GameSettings.Current);
        Assert.Equal(0.8f, rt.GetModule<AudioSystem>().MasterVolume, 3);
        Assert.Equal(new DisplayMode(1600, 900, false, true), rt.Screen.Requested);
        // Load reads the store afresh, so the comparison covers what was written and not the
        // object in memory.
        var stored = rt.In(GameSettings.Load);
        // A tuple compares its floats exactly. Two steps down from 1 must therefore give 0.8f
        // itself, not a value close to it.
        Assert.Equal((1.1f, true, 65f, 0.8f, 2, false), (stored.LookSensitivity, stored.InvertLook, stored.FieldOfView, stored.MasterVolume, stored.WindowSize, stored.Fullscreen));
        Assert.Equal((s.LookSensitivity, s.Vsync), (stored.LookSensitivity, stored.Vsync));
        // The number is stored as text with a decimal point, the one form that the reading test
        // below accepts.
        Assert.Equal("1.1", rt.In(() => Store.GetString(GameSettings.SensitivityKey)));
        Assert.Equal("Zoë", rt.In(() => Store.GetString(GameSettings.NameKey)));
        Assert.Equal("Zoë", rt.In(() => Grimhold.gameManager!.UserName));

        menu.Click("Back");
        Assert.Equal(MainMenu.MainPage, menu.Page);
    }

    /// <summary>
    /// The ends of the sensitivity range are 0.1 and 5. The expected volume is 1 in all rows
    /// because none is stored: a bad sensitivity must not disturb the other settings.
    /// </summary>
    [Theory]
    [InlineData("9", 5f, 1f)]          // out of range: clamped to the nearest end
    [InlineData("-3", 0.1f, 1f)]
    [InlineData("NaN", 1f, 1f)]        // unreadable: the default
    [InlineData("1,5", 1f, 1f)]        // another culture's decimal comma is not read as 1.5
    [InlineData("2.5", 2.5f, 1f)]
    public void Stored_settings_are_read_within_their_ranges(string sensitivity, float expected, float volume)
    {
        using var rt = GameWorld.Booted();
        var s = rt.In(() =>
        {
            Store.SetString(GameSettings.SensitivityKey, sensitivity);
            // 99 lies past the end of WindowSizes, so the load must bring it down to the last
            // index.
            Store.SetInt(GameSettings.WindowSizeKey, 99);
            return GameSettings.Load();
        });
        Assert.Equal(expected, s.LookSensitivity, 3);
        Assert.Equal(volume, s.MasterVolume, 3);
        Assert.Equal(GameSettings.WindowSizes.Length - 1, s.WindowSize);
    }

    [Fact]
    public void The_pause_menu_opens_the_same_settings()
    {
        // Starts inside a level, so the settings are reached through the pause menu, without the
        // main menu's pages.
        using var rt = GameWorld.Playing("sandbox");
        var menu = new MenuDriver(rt);
        rt.GetModule<InputSystem>().Feed.TapKey(Key.Escape);
        rt.Step(GameWorld.Frame);
        Assert.True(menu.Shows("Settings"), menu.Texts);
        // Uses the caption's place in the current frame; Click would run 45 more frames first.
        menu.ClickAt(menu.Drawn.FindText("Settings")!.Value.Rect.Center);
        Assert.True(menu.Shows("Mouse sensitivity"), menu.Texts);
        menu.Click("+", 0);
        Assert.Equal(1.1f, rt.In(() => GameSettings.Current.LookSensitivity), 3);
        menu.Click("Back");
        // "Back" returns to the pause menu, which "Resume" identifies, and not to the main menu.
        Assert.True(menu.Shows("Resume"));
    }

    [Fact]
    public void Pages_slide_in_and_come_to_rest_where_the_layout_puts_them()
    {
        using var rt = GameWorld.Booted();
        var menu = new MenuDriver(rt);
        menu.Settle();
        // within a pixel: at rest the slide has a trace left (0.9 to the 45th is under 0.01)
        bool ButtonAt(float x, float y) => menu.Drawn.Commands.Any(c => c.Kind == DrawKind.Rect
            && MathF.Abs(c.Rect.X - x) < 1 && MathF.Abs(c.Rect.Y - y) < 1 && c.Rect.Width == 260 && c.Rect.Height == 50);
        // x 510 centres a button 260 wide on a screen 1280 wide: 640 - 130. The four buttons stand
        // 60 apart.
        foreach (var y in new[] { 380f, 440f, 500f, 560f })
            Assert.True(ButtonAt(510, y), $"no button at (510, {y})");
        menu.Click("Network");
        // one frame after the change the page starts 50 pixels low, then slides up by a tenth each frame
        Assert.Equal(1f, menu.Menu.Delta, 3);
        // At Delta 1 the button that rests at 380 is drawn at 380 + 50 = 430. The main page's
        // button at 440 is too far off to be taken for it.
        Assert.True(ButtonAt(510, 430));
        rt.Step(GameWorld.Frame);
        Assert.Equal(0.9f, menu.Menu.Delta, 3);
        menu.Settle();
        Assert.True(ButtonAt(510, 380));
    }

    /// <summary>
    /// With two characters the valid list indexes are 0 and 1, so 7 becomes 1 and -3 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(7, "Bo")]      // past the end: the last one
    [InlineData(-3, "Ann")]
    [InlineData(0, "Ann")]
    [InlineData(1, "Bo")]
    public void Stored_list_and_model_indexes_outside_the_lists_are_clamped_never_used_to_index(int stored, string current)
    {
        // The store is filled during boot, so the menu already finds these values when it first
        // reads them.
        using var rt = GameWorld.Booted(extraLevels: r => r.In(() =>
        {
            // The key list is comma-separated with a leading comma, and must yield two characters,
            // not three. Name and model index are stored separately under each key.
            Store.SetString(PlayerSave.CharactersKey, ",k1,k2");
            Store.SetString(PlayerSave.CharacterPrefix + "k1", "Ann");
            Store.SetInt(PlayerSave.CharacterIndexPrefix + "k1", -2);
            Store.SetString(PlayerSave.CharacterPrefix + "k2", "Bo");
            Store.SetInt(PlayerSave.CharacterIndexPrefix + "k2", 99); // a body this build does not have
            Store.SetInt(CharacterCreator.IndexKey, stored);
        }));
        var menu = new MenuDriver(rt);
        menu.Click("Single Player");
        var creator = menu.Creator;
        Assert.Equal(current, creator.CurrentCharacter.PlayerName);
        int last = rt.In(() => Grimhold.characterManager!.CharacterPresets.Length) - 1;
        // Bo's 99 is cut to the last preset and Ann's -2 is raised to 0. Taking the last index
        // from CharacterPresets keeps this right when presets are added.
        int model = current == "Bo" ? last : 0;
        Assert.Equal(model, creator.PlayerIndex);
        Assert.Equal(model, rt.In(() => Grimhold.characterManager!.CharacterIndex));
        // The key must belong to the clamped row, or the game would start with another character's
        // data.
        Assert.Equal(current == "Bo" ? "k2" : "k1", rt.In(() => Grimhold.gameManager!.CharacterKey));
        // the list draws both rows with a portrait each
        menu.Click("Characters");
        menu.Settle();
        Assert.True(menu.Shows("Ann") && menu.Shows("Bo"), menu.Texts);
        // Only textures found in CharactersIcon are counted, so other images on the page do not
        // matter. Two hits show that both out-of-range models still got a portrait.
        Assert.Equal(2, menu.Drawn.Commands.Count(c => c.Kind == DrawKind.Texture && c.Texture != null && creator.CharactersIcon.Contains(c.Texture)));
    }

    [Fact]
    public void A_stored_start_level_is_chosen_at_start_and_an_unknown_one_is_not()
    {
        // The stored level is read when the menu starts, so each case needs a world of its own,
        // disposed before the next. A name that matches no level leaves the default, "sandbox".
        foreach (var (stored, expected) in new[] { ("zombieland", "zombieland"), ("", "sandbox"), ("nowhere", "sandbox") })
        {
            using var rt = GameWorld.Booted(extraLevels: r => r.In(() => Store.SetString(MainMenu.StartSceneKey, stored)));
            Assert.Equal(expected, new MenuDriver(rt).Menu.SceneStart);
        }
    }
}
