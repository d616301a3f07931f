using System.Globalization;
using System.Numerics;
using Grimhold.EndToEnd.Tests.Flow;
using Grimhold.EndToEnd.Tests.Operator;
using Microsoft.Data.Sqlite;
using ItemStocker = Grimhold.Game.World.ItemStocker;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// Two players at two screens, each its own process on its own display, and a dedicated host with
/// a master server: both find the game in the list (Network, Find Game), join as new characters,
/// see each other, talk, one shoots the other and they trade a pistol through the tool shed's box
/// (GRIMHOLD_DUO_TRADE=0 leaves the trade out); then the host goes down and comes back with their
/// saves kept. Only real keys and mouse (xdotool) drive the windows; each step is checked by the
/// logs, the host's store and screenshots.
/// </summary>
[Collection(PlayedByHand.Name)]
public class TwoPlayersWindowTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    const string Spawned = "your character has been spawn on a server side";

    static string S(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>One player: a window on a display of its own, a data folder of its own, hands on its desk.</summary>
    sealed class Seat : IDisposable
    {
        public readonly string Name;
        public readonly XvfbServer X = new();
        public readonly Desk Desk;
        public readonly GameProcess Game;

        public Seat(TempDir dir, string name, int masterPort)
        {
            Name = name;
            var shots = Environment.GetEnvironmentVariable("GRIMHOLD_SHOTS") ?? Path.Combine(dir.Path, "shots");
            Directory.CreateDirectory(shots);
            Desk = new Desk(X, shots);
            Game = new GameProcess(new[] { "--seconds", "900", "--data-dir", Path.Combine(dir.Path, name), "--master-server", $"127.0.0.1:{masterPort}", "--set", "ads-timed=off" },
                new Dictionary<string, string?> { ["DISPLAY"] = X.Display });
        }

        public PngImage Shot(string name) => Desk.Shot("duo-" + Name.ToLowerInvariant() + "-" + name);

        public async Task Logged(string text, string step) =>
            Assert.True(await Game.WaitForOutputAsync(text, Limit), $"{Name}, {step}: no \"{text}\" in the log\n{Tail(Game.Stdout)}\n{Game.Stderr}");

        public void Dispose()
        {
            Game.Dispose();
            X.Dispose();
        }
    }

    [XvfbFact]
    public async Task Two_players_find_a_listed_host_join_talk_and_fight_by_keys_and_mouse_and_keep_their_saves_over_its_restart()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var dir = new TempDir();
        int masterPort = FreePort.Udp(), gamePort = FreePort.Udp();
        using var master = new GameProcess(new[] { "master-server", "--port", S(masterPort), "--seconds", "1000" });
        Assert.True(await master.WaitForOutputAsync($"master server listening on port {masterPort}", Limit), master.Stdout + master.Stderr);
        var host = Host(dir, gamePort, masterPort);
        try
        {
            Assert.True(await host.WaitForOutputAsync("Server registered", Limit), host.Stdout + host.Stderr);

            using var ann = new Seat(dir, "Ann", masterPort);
            using var bo = new Seat(dir, "Bo", masterPort);
            // both windows start at once and are played one after the other
            await Join(ann);
            await Join(bo);
            await ann.Logged("(Bo) is in the world", "seeing the other");
            await bo.Logged("(Ann) is in the world", "seeing the other");
            await DedicatedServerPlayTests.SavedAsync(dir, "Ann");
            await DedicatedServerPlayTests.SavedAsync(dir, "Bo");
            ann.Desk.FocusGame(1500);
            bo.Desk.FocusGame(1500);

            // chat: Return, a line, Return; the host stamps it with her name and everyone has it
            const string line = "Ann : meet me by the shed";
            int quiet = Speaker(bo.Shot("before-chat"));
            ann.Desk.Key("Return");
            ann.Desk.Type("meet me by the shed");
            ann.Desk.Key("Return");
            await bo.Logged("chat: " + line, "chat");
            Assert.True(await host.WaitForOutputAsync("chat: " + line, Limit), Tail(host.Stdout));
            var heard = bo.Desk.ShotUntil("duo-bo-chat", s => Speaker(s) > quiet + 25, TimeSpan.FromSeconds(5));
            Assert.True(Speaker(heard) > quiet + 25, $"{Speaker(heard)} yellow name pixels in Bo's chat overlay, {quiet} before");
            ann.Shot("chat");

            // the fight: Ann walks up to where Bo stands, takes the rifle and shoots until his health bar drops
            using var annSave = new SaveMirror(dir, "Ann");
            var annWalks = new Walker(ann.Desk, ann.Game, annSave.Folder);
            await Fight(dir, ann, annWalks, bo);

            // the trade: Ann puts her pistol into the tool shed's box, Bo takes it out
            if (Environment.GetEnvironmentVariable("GRIMHOLD_DUO_TRADE") != "0")
            {
                using var boSave = new SaveMirror(dir, "Bo");
                await Trade(dir, host, ann, annWalks, bo, new Walker(bo.Desk, bo.Game, boSave.Folder));
            }

            // both leave; the saves the host keeps are theirs
            ann.Game.Stop();
            bo.Game.Stop();
        }
        finally { host.Dispose(); }

        (Vector3 At, string Items) annBefore = DedicatedServerPlayTests.SaveOf(dir, "Ann")!.Value, boBefore = DedicatedServerPlayTests.SaveOf(dir, "Bo")!.Value;
        string? boHealth = DedicatedServerPlayTests.SavedField(dir, "HEALTH", "Bo");
        // the host comes back on the same folder and lists itself again, the saves as they were
        using (var again = Host(dir, gamePort, masterPort))
        {
            Assert.True(await again.WaitForOutputAsync("Server registered", Limit), again.Stdout + again.Stderr);
            Assert.Equal(annBefore, DedicatedServerPlayTests.SaveOf(dir, "Ann"));
            Assert.Equal(boBefore, DedicatedServerPlayTests.SaveOf(dir, "Bo"));
            Assert.Equal(boHealth, DedicatedServerPlayTests.SavedField(dir, "HEALTH", "Bo"));
        }
    }

    static GameProcess Host(TempDir dir, int port, int master) =>
        new(new[] { "--host", "zombieland", "--port", S(port), "--master-server", $"127.0.0.1:{master}", "--headless", "--seconds", "900",
            "--data-dir", Path.Combine(dir.Path, "host"), "--name", "Warden", "--seed", "5" });

    /// <summary>The controls card closed, Network, Find Game, the host's row, a new character, Enter world.</summary>
    static async Task Join(Seat seat)
    {
        await seat.Logged("mainmenu was loaded", "launch");
        seat.Desk.FocusGame(2000);
        await MenuWindowTests.CloseControlsCard(seat.Game, seat.Desk, "duo-" + seat.Name.ToLowerInvariant() + "-controls");
        seat.Desk.Click(640, 465);                  // Network
        seat.Desk.Click(640, 465);                  // Find Game
        await seat.Logged("Get data from master server 1", "the game list");
        var list = seat.Desk.ShotUntil("duo-" + seat.Name.ToLowerInvariant() + "-game-list", s => Row(s) > 2000, TimeSpan.FromSeconds(10));
        Assert.True(Row(list) > 2000, $"{seat.Name}: no game row in the list ({Row(list)} row pixels)");
        seat.Desk.Click(640, 75);                   // the host's row
        seat.Desk.Click(220, 385);                  // the first body
        seat.Desk.Click(640, 335);                  // the name field
        seat.Desk.Type(seat.Name);
        seat.Desk.Click(640, 465);                  // Create
        seat.Desk.Click(490, 125);                  // the new row
        seat.Shot("character");
        seat.Desk.Click(640, 465);                  // Enter world
        await seat.Logged($"Enter world as \"{seat.Name}\"", "enter world");
        await seat.Logged("Connected to server!", "enter world");
        await seat.Logged(Spawned, "enter world");
        seat.Desk.FocusGame(2500);
        var world = seat.Shot("world");
        Assert.True(FirstPersonWindowTests.HandPixels(world) > 1500, $"{seat.Name}: no first-person hands in the world");
    }

    static async Task Fight(TempDir dir, Seat ann, Walker walker, Seat bo)
    {
        // everyone comes in facing north, a metre or more apart: Bo walks on first, so Ann, were
        // she just behind him, is not walking into his back while she learns her way
        bo.Desk.Hold("w", 1500);
        walker.Calibrate();
        var at = DedicatedServerPlayTests.SaveOf(dir, "Bo")!.Value.At;
        var target = new Vector2(at.X, at.Z);
        walker.WalkTo(target, near: 3f);
        walker.Locate();
        ann.Desk.Key("3");                          // the rifle
        int full = HealthBar(bo.Shot("before-the-shot"));
        Assert.True(full > 200, $"Bo's health bar is not in sight ({full} pixels)");
        // a trunk may stand between them (the two spawn places have trees about): then from either side of him
        var away = walker.At - target;
        away = away.Length() > 0.1f ? Vector2.Normalize(away) : new Vector2(0f, -1f);
        bool hurt = false;
        foreach (var from in new[] { Vector2.Zero, new Vector2(-away.Y, away.X), new Vector2(away.Y, -away.X) })
        {
            if (from != Vector2.Zero)
            {
                ann.Desk.Key("r");
                walker.Level();
                walker.TryWalkTo(target + from * 2.5f, near: 0.6f, legs: 3);
            }
            // the eyes stand about 1.65 m up, the chest about 1.2 m
            float d = MathF.Max(1f, Vector2.Distance(walker.At, target));
            walker.Level();
            walker.Tilt((int)MathF.Round(MathF.Atan2(0.45f, d) * 180f / MathF.PI / walker.DegreesPerPixel));
            hurt = walker.AimAt(target, () =>
            {
                ann.Desk.Run("mousedown", "1");
                Thread.Sleep(150);
                ann.Desk.Run("mouseup", "1");
                var shot = bo.Desk.ShotUntil("duo-bo-fight", s => HealthBar(s) < full - 10, TimeSpan.FromSeconds(8));
                return HealthBar(shot) < full - 10;
            });
            if (hurt) break;
        }
        ann.Shot("fight");
        Assert.True(hurt, $"no shot hurt Bo (health bar {full} pixels): " + string.Join("; ", walker.Trail));
        // his next save carries the lower health
        int? Health() => int.TryParse(DedicatedServerPlayTests.SavedField(dir, "HEALTH", "Bo"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) ? h : null;
        var end = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < end && Health() is not < 100) await Task.Delay(250);
        Assert.True(Health() is < 100, $"Bo's saved health is {Health()}");
    }

    // Zombie Land's open tool shed: its door towards the start (west), the box in its back corner
    static readonly Vector2 ShedDoor = new(11.925f, 5f), ShedBox = new(15.5f, 6.4f), East = new(1f, 0f);
    // where Bo waits his turn and where Ann goes after hers: south and north of the way to the door
    static readonly Vector2 BoWaits = new(7f, -1.5f), OffTheWay = new(8f, 10f);
    const string ShedStock = "zombieland tool shed", PutIn = "Tool Shed Stock Box: Pistol x 1 put in";

    /// <summary>The stock window's button on a row of one side (0 the player's, 1 the box's), as the window lays them out on 1280×720.</summary>
    static (int X, int Y) StockButton(int side, int row) => (330 + side * 320 + 246, 200 + 32 * row + 14);
    const int CloseX = 900, CloseY = 534;

    /// <summary>The units of each item in an inventory text, by item ID.</summary>
    static Dictionary<string, int> Units(string? text)
    {
        var units = new Dictionary<string, int>();
        foreach (var (id, n) in Slots(text)) units[id] = units.GetValueOrDefault(id) + n;
        return units;
    }

    /// <summary>The rows the stock window lists for an inventory text: its slots holding something, in order.</summary>
    static List<string> Rows(string? text) => Slots(text).Select(s => s.Id).ToList();

    static IEnumerable<(string Id, int Num)> Slots(string? text)
    {
        var parts = (text ?? "").Split('|');
        if (parts.Length < 2) yield break;
        var ids = parts[0].Split(',');
        var nums = parts[1].Split(',');
        for (int i = 0; i < ids.Length && i < nums.Length; i++)
            if (ids[i].Length > 0 && int.TryParse(nums[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) yield return (ids[i], n);
    }

    static string? Stored(TempDir dir, string key)
    {
        var file = Path.Combine(dir.Path, "host", "grimhold.db");
        try
        {
            using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT value FROM kv WHERE key = $k;";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() as string;
        }
        // the host may hold the file for a moment while it writes
        catch (SqliteException) { return null; }
    }

    static async Task<bool> Until(Func<bool> seen)
    {
        var end = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < end && !seen()) await Task.Delay(250);
        return seen();
    }

    /// <summary>
    /// Presses a button of the stock window until <paramref name="done"/> holds: again only after a
    /// long while with nothing done, as the first press may have come before the window took clicks
    /// (a second press once the move is made would move the next row).
    /// </summary>
    static async Task<bool> PressUntil(Seat seat, (int X, int Y) button, Func<bool> done)
    {
        var end = DateTime.UtcNow + Limit;
        for (var press = DateTime.MinValue; DateTime.UtcNow < end && !done(); await Task.Delay(250))
            if (DateTime.UtcNow - press > TimeSpan.FromSeconds(20)) { seat.Desk.Click(button.X, button.Y); press = DateTime.UtcNow; }
        return done();
    }

    /// <summary>The stock box's window: its dark panel over most of the middle of the screen.</summary>
    static bool BoxWindow(PngImage shot) =>
        shot.Count(330, 170, 950, 550, c => c.R < 0.28f && c.G < 0.24f && c.B < 0.24f && MathF.Abs(c.R - c.B) < 0.08f) > 0.5f * 620 * 380;

    /// <summary>
    /// In through the shed's doorway (its door opened first when it is shut: the host's log tells)
    /// and the stock box opened, its window on the screen.
    /// </summary>
    static void IntoTheShed(GameProcess host, Seat seat, Walker walker)
    {
        bool open() => Walker.Count(host.Stdout, "Tool Shed Door opened") > Walker.Count(host.Stdout, "Tool Shed Door closed");
        Assert.True(walker.Through(ShedDoor, East, past: 2.2f, atDoor: () =>
            {
                // a press the host took late may have closed it again: pressed until it stays open
                for (int press = 0; press < 3 && !open(); press++)
                {
                    Assert.True(walker.ReachFor(ShedDoor, "Tool Shed Door", rise: 1f, decider: host), $"{seat.Name}: the shed's door did not move: " + string.Join("; ", walker.Trail));
                    Thread.Sleep(1500);
                }
                Assert.True(open(), $"{seat.Name}: the shed's door did not stay open\n" + Tail(host.Stdout));
                seat.Shot("door");
            }),
            $"{seat.Name} could not get into the tool shed: " + string.Join("; ", walker.Trail));
        seat.Shot("in-the-shed");
        // the box lets go of a user farther than a couple of metres: up to it when the walk in fell short
        if (Vector2.Distance(walker.At, ShedBox) > 1.9f) walker.TryWalkTo(ShedBox, near: 1.2f, legs: 2);
        walker.Face(ShedBox);
        Assert.True(walker.ReachFor(ShedBox, "Tool Shed Stock Box opened", rise: 0.35f, lookBack: false), $"{seat.Name} could not open the shed's box: " + string.Join("; ", walker.Trail));
        var box = seat.Desk.ShotUntil("duo-" + seat.Name.ToLowerInvariant() + "-box", BoxWindow, TimeSpan.FromSeconds(10));
        Assert.True(BoxWindow(box), $"{seat.Name}: no box window after the box opened");
    }

    /// <summary>The window closed, the view level again, and out through the doorway.</summary>
    static void OutOfTheShed(Seat seat, Walker walker)
    {
        seat.Desk.Click(CloseX, CloseY);
        Assert.False(BoxWindow(seat.Desk.ShotUntil("duo-" + seat.Name.ToLowerInvariant() + "-box-closed", s => !BoxWindow(s), TimeSpan.FromSeconds(10))),
            $"{seat.Name}: the box window stayed open after Close");
        walker.Level();
        Assert.True(walker.Through(ShedDoor, -East, past: 2f, approach: 0f, stand: 1.3f), $"{seat.Name} could not get out of the tool shed: " + string.Join("; ", walker.Trail));
    }

    static async Task Trade(TempDir dir, GameProcess host, Seat ann, Walker annWalks, Seat bo, Walker boWalks)
    {
        // the zombies of the rims come to one standing long by the north spawn: Bo waits his turn by the shed
        boWalks.Calibrate();
        boWalks.WalkTo(BoWaits, near: 1.5f, legs: 6);
        // level eyes again after the aim at his chest: the sweeps for the door and the box start from them
        annWalks.Level();
        // her rows as the window lists them: the knife, then the pistol
        var carried = Rows(DedicatedServerPlayTests.SavedField(dir, "ITEM", "Ann"));
        Assert.True(carried.Count > 1, "Ann's save lists no pistol row");
        string pistol = carried[1];
        Assert.False(Units(Stored(dir, ShedStock)).ContainsKey(pistol), "the box holds a pistol already");
        IntoTheShed(host, ann, annWalks);
        int puts = Walker.Count(host.Stdout, " put in");
        Assert.True(await PressUntil(ann, StockButton(0, 1), () => Walker.Count(host.Stdout, " put in") > puts), "In on the pistol's row put nothing in\n" + Tail(host.Stdout));
        Assert.True(await host.WaitForOutputAsync(PutIn, Limit), "something else went in\n" + Tail(host.Stdout));
        Assert.True(await Until(() => Units(Stored(dir, ShedStock)).GetValueOrDefault(pistol) == 1), "the host's store of the box has no pistol");
        ann.Shot("box-put");
        OutOfTheShed(ann, annWalks);
        // off the way to the door, which Bo walks next
        annWalks.WalkTo(OffTheWay, near: 0.8f);

        IntoTheShed(host, bo, boWalks);
        int row = Rows(Stored(dir, ShedStock)).IndexOf(pistol);
        Assert.True(row >= 0 && row < ItemStocker.WindowRows, $"the pistol is not in the box's first rows ({row})");
        int before = Units(DedicatedServerPlayTests.SavedField(dir, "ITEM", "Bo")).GetValueOrDefault(pistol);
        Assert.True(await PressUntil(bo, StockButton(1, row), () => !Units(Stored(dir, ShedStock)).ContainsKey(pistol)), "the pistol is still in the host's store of the box");
        // moved exactly once: out of the box into Bo's save, and not back into Ann's
        Assert.True(await Until(() => Units(DedicatedServerPlayTests.SavedField(dir, "ITEM", "Bo")).GetValueOrDefault(pistol) == before + 1),
            $"Bo's saved pistols: {Units(DedicatedServerPlayTests.SavedField(dir, "ITEM", "Bo")).GetValueOrDefault(pistol)}, {before} before");
        Assert.Equal(0, Units(DedicatedServerPlayTests.SavedField(dir, "ITEM", "Ann")).GetValueOrDefault(pistol));
        bo.Shot("box-taken");
        OutOfTheShed(bo, boWalks);
    }

    /// <summary>The health bar's red, bottom left of the HUD: shorter as the character is hurt.</summary>
    static int HealthBar(PngImage shot) => shot.Count(100, 670, 200, 690, c => c.R > 0.6f && c.G < 0.3f && c.B < 0.3f);

    /// <summary>The chat overlay's yellow speaker names, top left.</summary>
    static int Speaker(PngImage shot) => shot.Count(8, 8, 400, 210, c => c.R > 0.8f && c.G > 0.8f && c.B < 0.3f);

    /// <summary>A game row's button face where the list's first row stands.</summary>
    static int Row(PngImage shot) => shot.Count(380, 52, 900, 98, c => c.R + c.G + c.B > 0.25f);

    /// <summary>
    /// One player's position as the host saves it, copied every moment into a store of its own:
    /// the walker reads a store with one player in it, as a single player's is.
    /// </summary>
    sealed class SaveMirror : IDisposable
    {
        readonly CancellationTokenSource stop = new();
        readonly Task copying;
        public readonly string Folder;

        public SaveMirror(TempDir dir, string name)
        {
            Folder = Path.Combine(dir.Path, "mirror-" + name);
            Directory.CreateDirectory(Folder);
            var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(Folder, "grimhold.db"), Pooling = false }.ToString();
            using (var conn = new SqliteConnection(cs))
            {
                conn.Open();
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY, value TEXT);";
                cmd.ExecuteNonQuery();
            }
            copying = Task.Run(async () =>
            {
                string? last = null;
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        var pos = DedicatedServerPlayTests.SavedField(dir, "POS", name);
                        if (pos != null && pos != last)
                        {
                            using var conn = new SqliteConnection(cs);
                            conn.Open();
                            using var cmd = conn.CreateCommand();
                            cmd.CommandText = "INSERT OR REPLACE INTO kv (key, value) VALUES ('POS_zombieland_' || $n, $v);";
                            cmd.Parameters.AddWithValue("$n", name);
                            cmd.Parameters.AddWithValue("$v", pos);
                            cmd.ExecuteNonQuery();
                            last = pos;
                        }
                    }
                    catch (SqliteException) { }
                    try { await Task.Delay(100, stop.Token); } catch (OperationCanceledException) { }
                }
            });
        }

        public void Dispose()
        {
            stop.Cancel();
            copying.Wait(TimeSpan.FromSeconds(10));
            stop.Dispose();
        }
    }

    static string Tail(string s) => s.Length > 3000 ? s[^3000..] : s;
}
