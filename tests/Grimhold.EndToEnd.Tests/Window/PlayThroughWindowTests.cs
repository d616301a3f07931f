using System.Numerics;
using Grimhold.Content.Items;
using Xunit.Abstractions;
using Stocker = Grimhold.Game.World.ItemStocker;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>
/// A new player's first session, start to end, in a real window driven only by keys and the mouse
/// (xdotool) with no quick-start flag: the controls card, the menu, a new character in Zombie Land,
/// the loot by the start, eating, a car, crafting, a wall, the apple stored in the tool shed's box, a
/// felled tree, a zombie shot, a death and a new character, and out through the menu. Each step is checked by the game's log and by screenshots.
/// </summary>
[Collection(PlayedByHand.Name)]
public class PlayThroughWindowTests(ITestOutputHelper output)
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    static Vector2 Pile(string item) => WorldItems.Piles.First(p => p.Item == item) is var p ? new Vector2(p.X, p.Z) : default;

    [XvfbFact]
    public async Task A_new_player_plays_the_first_session_of_zombie_land_by_keys_and_mouse_alone()
    {
        Assert.True(Desk.HasTools(), "xdotool and imagemagick are needed (bash .ci/run installs them)");
        using var x = new XvfbServer();
        using var dir = new TempDir();
        var desk = Desk.On(x, dir);
        // the world's random numbers are seeded; the run stops by itself if the test is lost
        using var game = new GameProcess(new[] { "--seed", "28", "--seconds", "1200", "--data-dir", dir.Path, "--set", "ads-timed=off" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        async Task Logged(string text, string step) =>
            Assert.True(await game.WaitForOutputAsync(text, Limit), $"{step}: no \"{text}\" in the log\n{Tail(game.Stdout)}\n{game.Stderr}");

        // Re Spawn on the death screen; a busy machine may not have drawn the button yet: pressed again while nothing came
        async Task Respawn()
        {
            int characters = Walker.Count(game.Stdout, "Instantiate character");
            var deadline = DateTime.UtcNow + Limit;
            for (var press = DateTime.MinValue; DateTime.UtcNow < deadline && Walker.Count(game.Stdout, "Instantiate character") <= characters; await Task.Delay(200))
                if (DateTime.UtcNow - press > TimeSpan.FromSeconds(10)) { desk.Click(640, 380); press = DateTime.UtcNow; }
            Assert.True(Walker.Count(game.Stdout, "Instantiate character") > characters, "no new character after Re Spawn\n" + Tail(game.Stdout));
        }

        await Logged("mainmenu was loaded", "launch");
        desk.FocusGame(2000);
        await MenuWindowTests.CloseControlsCard(game, desk, "01-controls");

        // Zombie Land, a new character, and into the world
        desk.Click(85, 25);                         // Zombie Land
        desk.Click(640, 405);                       // Single Player
        desk.Click(220, 385);                       // the first body
        desk.Click(640, 335);                       // the name field
        desk.Type("Rook");
        desk.Click(640, 465);                       // Create
        desk.Click(490, 125);                       // her row
        desk.Shot("02-character");
        desk.Click(640, 465);                       // Enter world
        await Logged("Enter world as \"Rook\" (model 0) in zombieland", "enter world");
        await Logged("zombieland was loaded", "enter world");
        await Logged("Instantiate character", "enter world");
        desk.FocusGame(2500);
        var world = desk.Shot("03-world");
        Assert.True(FirstPersonWindowTests.HandPixels(world) > 1500, "no first-person hands in the world");

        var walker = new Walker(desk, game, dir.Path);
        // where it went and which way it faced, kept in the test's output whether it passes or not
        using var trail = new AtEnd(() => output.WriteLine("walker: " + string.Join("; ", walker.Trail)));
        walker.Calibrate();

        // the loot by the start: food, wood to build with and a weapon
        void PickUp(string item, string shot)
        {
            walker.WalkTo(Pile(item));
            Assert.True(walker.ReachFor(Pile(item), "picked up " + item), $"could not pick up the {item}: " + string.Join("; ", walker.Trail));
            desk.Shot(shot);
        }
        PickUp("Apple", "04-apple");
        PickUp("Wood", "05-wood");
        PickUp("Axe", "06-axe");

        // eat: the beans of quick slot 9 in hand, the left button eats
        int uses = Walker.Count(game.Stdout, "Use item");
        desk.Key("9");
        Click(desk);
        await Logged("Use item", "eat");
        Assert.True(Walker.Count(game.Stdout, "Use item") > uses, "the beans were not eaten");
        desk.Shot("07-eaten");

        // the car: F at its side gets in, F again gets out
        walker.WalkTo(new Vector2(-0.6f, -15f), near: 0.6f);
        Assert.True(walker.ReachFor(new Vector2(-3.5f, -15f), "got into", rise: 0.9f), "could not get into the car: " + string.Join("; ", walker.Trail));
        desk.Shot("08-in-the-car");
        desk.Hold("f", 120);
        await Logged("got out of", "out of the car");
        walker.Locate();
        desk.Shot("09-out-of-the-car");

        // craft a floor from the wood: E, the Craft tab, the floor's recipe, Craft
        desk.Key("e");
        desk.Click(560, 152);                       // Craft
        desk.Shot("10-recipes");
        desk.Click(805, 235);                       // Wooden Floor
        desk.Click(640, 505);                       // Craft
        await Logged("craft complete", "craft");
        desk.Shot("11-crafted");
        desk.Key("e");

        // build: a floor on open ground ahead, a wall on the floor
        walker.Tilt(110);
        desk.Key("6");
        Click(desk);
        await Logged("placed Wooden Floor", "floor");
        Thread.Sleep(800);
        desk.Key("7");
        Click(desk);
        await Logged("placed Wooden Wall", "wall");
        Thread.Sleep(800);
        desk.Shot("12-wall");
        walker.Tilt(-110);

        // the axe into the hands from the inventory's list: its last row, scrolled down to
        desk.Key("e");
        desk.Click(455, 150);                       // Items: the window opens on the last tab
        desk.Run("mousemove", "640", "350");
        for (int i = 0; i < 12; i++) { desk.Run("click", "5"); Thread.Sleep(40); }
        Thread.Sleep(500);
        int equips = Walker.Count(game.Stdout, "Equip Item");
        desk.Click(780, 512);                       // Use, on the axe's row
        desk.Shot("13-axe-in-list");
        desk.Key("e");
        Assert.True(Walker.Count(game.Stdout, "Equip Item") > equips, "the axe was not taken into the hands\n" + Tail(game.Stdout));

        // the tool shed: its door opened from a step out on its axis, straight in through the
        // doorway, F at the stock box, the apple put in from the box's window, the window closed
        bool ShedOpen() => Walker.Count(game.Stdout, "Tool Shed Door opened") > Walker.Count(game.Stdout, "Tool Shed Door closed");
        Assert.True(walker.Through(ShedDoor, East, past: 2.2f, atDoor: () =>
            {
                // a press the game took late may have closed it again: pressed until it stays open
                for (int press = 0; press < 3 && !ShedOpen(); press++)
                {
                    Assert.True(walker.ReachFor(ShedDoor, "Tool Shed Door", rise: 1f), "the shed's door did not move: " + string.Join("; ", walker.Trail));
                    Thread.Sleep(1500);
                }
                Assert.True(ShedOpen(), "the shed's door did not stay open\n" + Tail(game.Stdout));
                desk.Shot("13-shed-1-door");
            }),
            "could not get into the tool shed: " + string.Join("; ", walker.Trail));
        // the box lets go of a user farther than a couple of metres: up to it when the walk in fell short
        if (Vector2.Distance(walker.At, ShedBox) > 1.9f) walker.TryWalkTo(ShedBox, near: 1.2f, legs: 2);
        walker.Face(ShedBox);
        Assert.True(walker.ReachFor(ShedBox, "Tool Shed Stock Box opened", rise: 0.35f, lookBack: false), "the stock box did not open: " + string.Join("; ", walker.Trail));
        var open = desk.ShotUntil("13-shed-2-box-open", BoxWindow, TimeSpan.FromSeconds(10));
        Assert.True(BoxWindow(open), "no box window after the box opened");
        int rows = StockRows(open);
        // what one carries is longer than the window's rows: the wheel over it scrolls to the end,
        // where the apple is third from the bottom (then the wood left from the floor, then the axe)
        desk.Run("mousemove", "450", "360");
        for (int i = 0; i < 12; i++) { desk.Run("click", "5"); Thread.Sleep(40); }
        Thread.Sleep(500);
        // In, on the apple's row; pressed again only while nothing at all went in (the rows move up after a move)
        int puts = Walker.Count(game.Stdout, " put in");
        var storing = DateTime.UtcNow + Limit;
        for (var press = DateTime.MinValue; DateTime.UtcNow < storing && Walker.Count(game.Stdout, " put in") == puts; await Task.Delay(200))
            if (DateTime.UtcNow - press > TimeSpan.FromSeconds(20)) { desk.Click(576, 200 + 32 * (Stocker.WindowRows - 3) + 14); press = DateTime.UtcNow; }
        await Logged("Tool Shed Stock Box: Apple x 1 put in", "store the apple");
        var stored = desk.ShotUntil("13-shed-3-stored", s => StockRows(s) > rows, TimeSpan.FromSeconds(10));
        Assert.True(StockRows(stored) == rows + 1, $"the box's side shows {StockRows(stored)} rows, not {rows} and the apple");
        desk.Click(900, 534);                       // Close
        Assert.False(BoxWindow(desk.ShotUntil("13-shed-4-closed", s => !BoxWindow(s), TimeSpan.FromSeconds(10))), "the box window stayed open after Close");
        walker.Level();
        Assert.True(walker.Through(ShedDoor, -East, past: 2f, approach: 0f, stand: 1.3f), "could not get out of the tool shed: " + string.Join("; ", walker.Trail));

        // fell the tree behind the car: the crosshair orange at the trunk, the button held until it falls
        walker.WalkTo(Tree + new Vector2(0f, 1.4f), near: 0.4f);
        PngImage aim = desk.Shot("13-tree");
        Assert.True(walker.AimAt(Tree, () => InReach(aim = desk.Shot("13-tree"))), "the crosshair never turned orange at the trunk: " + string.Join("; ", walker.Trail));
        desk.Run("mousedown", "1");
        bool felled = await game.WaitForOutputAsync($"tree {TreeIndex} felled", TimeSpan.FromSeconds(30));
        desk.Run("mouseup", "1");
        Assert.True(felled, $"holding the axe at the trunk did not fell tree {TreeIndex}\n" + Tail(game.Stdout));
        var down = desk.ShotUntil("14-felled", s => !InReach(s), TimeSpan.FromSeconds(5));
        Assert.False(InReach(down), "the crosshair stays orange where the tree stood");

        // a zombie: the valley's walkers roam by their spawner and come to a player near it; what
        // moves between two pictures taken still is one of them. The aim is closed by looking again
        // after each turn, and the rifle fires only once the mover stands at the crosshair.
        var hunting = new Vector2(-20f, 4f);
        var spawner = new Vector2(-35f, 20f);
        walker.WalkTo(hunting, near: 1.5f);
        desk.Key("3");
        walker.Face(spawner);
        int kills = Walker.Count(game.Stdout, "died, last hit by player");
        int tilted = 0, unseen = 0, respawns = 0, deaths = Deaths(game.Stdout);
        var hunt = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (DateTime.UtcNow < hunt && Walker.Count(game.Stdout, "died, last hit by player") <= kills)
        {
            var first = desk.Shot("15-zombie");
            Thread.Sleep(300);
            var second = desk.Shot("15-zombie");
            if (Deaths(game.Stdout) > deaths && respawns < 2)
            {
                deaths = Deaths(game.Stdout);
                // bitten to death while aiming: a new character, and back to the valley
                respawns++;
                await Respawn();
                walker.Calibrate();
                walker.WalkTo(hunting, near: 1.5f);
                desk.Key("3");
                walker.Face(spawner);
                tilted = 0;
                continue;
            }
            if (Moving(first, second) is not (var at, var under))
            {
                // nothing in sight for a while: they may be coming from aside
                if (++unseen % 6 == 0)
                {
                    walker.Tilt(-tilted);
                    tilted = 0;
                    walker.Turn(60f);
                }
                continue;
            }
            unseen = 0;
            // the view is 60 degrees high: a pixel off the middle is its angle through the lens
            const float lens = 360f / 0.57735f;
            float yaw = MathF.Atan((at.X - 640f) / lens) * 180f / MathF.PI, pitch = MathF.Atan((at.Y - 360f) / lens) * 180f / MathF.PI;
            int tilt = (int)MathF.Round(pitch / walker.DegreesPerPixel);
            if (!under && (MathF.Abs(at.X - 640f) > 14f || MathF.Abs(at.Y - 360f) > 40f))
            {
                walker.Turn(yaw);
                if (Math.Abs(tilted + tilt) < 160) { walker.Tilt(tilt); tilted += tilt; }
                continue;
            }
            for (int shot = 0; shot < 3; shot++) Click(desk);
            desk.Shot("15-shot");
        }
        Assert.True(Walker.Count(game.Stdout, "died, last hit by player") > kills, "no zombie shot dead in two minutes\n" + Died(game.Stdout));
        walker.Tilt(-tilted);

        // a grenade dropped at one's feet: a death, and "Re Spawn" brings a new character
        int alive = Deaths(game.Stdout);
        desk.Key("5");
        // straight down: the view stops at the feet
        walker.Tilt(420);
        PngImage dead = desk.Shot("16-grenade");
        // a lob lands a step away and may only wound: the next grenade once the last one has gone off, until the character dies
        for (int grenade = 0; grenade < 3 && HealthBar(dead) > 200; grenade++)
        {
            int before = HealthBar(dead);
            desk.Run("mousedown", "3");
            Thread.Sleep(150);
            desk.Run("mouseup", "3");
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            do { Thread.Sleep(500); dead = desk.Shot("16-dead"); } while (HealthBar(dead) > before - 100 && DateTime.UtcNow < until);
            Thread.Sleep(800);
        }
        // the valley's zombies may have followed and taken the blasts: they finish what the grenades
        // began, and if none came the character goes to them (walking looks down the same way)
        // (the save is not read here: a dead character's has no position)
        var finish = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        bool faced = false;
        for (var walked = DateTime.UtcNow; Deaths(game.Stdout) <= alive && DateTime.UtcNow < finish; Thread.Sleep(500))
            if (DateTime.UtcNow - walked > TimeSpan.FromSeconds(15))
            {
                if (!faced) { walker.Face(spawner); faced = true; }
                desk.Hold("w", 2500);
                walked = DateTime.UtcNow;
            }
        Assert.True(Deaths(game.Stdout) > alive, "neither the grenades at the feet nor the zombies killed the character\n" + Died(game.Stdout));
        dead = desk.ShotUntil("16-dead", s => HealthBar(s) <= 200, TimeSpan.FromSeconds(5));
        Assert.True(HealthBar(dead) <= 200, "the health bar is not empty on the death screen");
        Thread.Sleep(1500);
        desk.Shot("16-dead");
        await Respawn();
        Thread.Sleep(2000);
        desk.Shot("17-respawned");

        desk.Key("Escape");
        desk.Shot("20-menu");
        desk.Click(640, 365);                       // Disconnect
        var deadline = DateTime.UtcNow + Limit;
        while (DateTime.UtcNow < deadline && Walker.Count(game.Stdout, "mainmenu was loaded") < 2) await Task.Delay(200);
        Assert.Equal(2, Walker.Count(game.Stdout, "mainmenu was loaded"));
        desk.FocusGame(1500);
        desk.Shot("21-menu-again");
        desk.Click(640, 585);                       // Exit
        Assert.Equal(0, await game.WaitAsync(Limit));
    }

    // the tool shed's doorway (its door faces the start, west) and its stock box in the far corner
    static readonly Vector2 ShedDoor = new(11.925f, 5f), ShedBox = new(15.5f, 6.4f), East = new(1f, 0f);

    // the tree nearest the start (the level places its trees by its own seed): its index and where it stands
    const int TreeIndex = 0;
    static readonly Vector2 Tree = new(-4.45f, -23.98f);

    /// <summary>The red of the health bar, in pixels: the bar's width in health.</summary>
    static int HealthBar(PngImage shot) => shot.Count(100, 670, 200, 690, c => c.R > 0.6f && c.G < 0.3f && c.B < 0.3f);

    /// <summary>The stock box's window: its dark panel over most of the middle of the screen.</summary>
    static bool BoxWindow(PngImage shot) =>
        shot.Count(330, 170, 950, 550, c => c.R < 0.28f && c.G < 0.24f && c.B < 0.24f && MathF.Abs(c.R - c.B) < 0.08f) > 0.5f * 620 * 380;

    /// <summary>
    /// Rows of the box's side of its window: the rows whose caption is drawn (white letters; the
    /// buttons are see-through, and what is held in the hands shows behind them).
    /// </summary>
    static int StockRows(PngImage shot)
    {
        int rows = 0;
        for (int row = 0; row < Stocker.WindowRows; row++)
            if (shot.Count(650, 200 + 32 * row, 850, 228 + 32 * row, c => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) > 20) rows++;
        return rows;
    }

    /// <summary>The crosshair in its reach colour: orange where a blow would land.</summary>
    static bool InReach(PngImage shot) => shot.Count(620, 340, 660, 380, c => c.R > 0.85f && c.G > 0.45f && c.G < 0.75f && c.B < 0.35f) > 20;

    /// <summary>
    /// The middle of what changed between two pictures of a still view, above the hands and the
    /// bars, or null when too little did to be someone walking.
    /// </summary>
    static (Vector2 At, bool UnderCrosshair)? Moving(PngImage a, PngImage b)
    {
        // where most changed, in columns a zombie's width apart: several walking at once would
        // otherwise put the middle between them
        var changed = new List<(int X, int Y)>();
        var columns = new int[1280 / 32];
        for (int y = 120; y < 450; y += 2)
            for (int x = 0; x < 1280; x += 2)
            {
                if (x > 700 && y > 380) continue;   // the rifle
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) < 0.12f) continue;
                changed.Add((x, y));
                columns[x / 32]++;
            }
        // of the columns where enough changed, the one nearest the crosshair: the mover already aimed at
        int most = columns.Max(), best = -1;
        for (int i = 0; i < columns.Length; i++)
            if (columns[i] >= Math.Max(4, most / 3) && (best < 0 || Math.Abs(i - 20) < Math.Abs(best - 20))) best = i;
        if (best < 0) return null;
        var near = changed.Where(c => Math.Abs(c.X / 32 - best) <= 1).ToList();
        if (near.Count < 4) return null;
        // one standing close fills the view: then it is enough that it moves under the crosshair
        bool under = changed.Count(c => Math.Abs(c.X - 640) <= 24 && Math.Abs(c.Y - 360) <= 24) >= 3;
        return (new Vector2((float)near.Average(c => c.X), (float)near.Average(c => c.Y)), under);
    }

    /// <summary>The player's own deaths so far (the only player's character in a single-player game).</summary>
    static int Deaths(string log) => System.Text.RegularExpressions.Regex.Count(log, @"Player\w*Character died");

    static string Died(string log) => string.Join("\n", log.Split('\n').Where(l => l.Contains(" died", StringComparison.Ordinal)));

    /// <summary>The left button, pressed and let go as a finger does.</summary>
    static void Click(Desk desk)
    {
        desk.Run("mousedown", "1");
        Thread.Sleep(150);
        desk.Run("mouseup", "1");
        Thread.Sleep(600);
    }

    sealed class AtEnd(Action done) : IDisposable
    {
        public void Dispose() => done();
    }

    static string Tail(string s) => s.Length > 3000 ? s[^3000..] : s;
}
