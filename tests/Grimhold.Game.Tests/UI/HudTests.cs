/*
 * Steps a headless runtime and reads back what a player in the game would see: textures and text
 * in the GUI draw list, bar widths, open pages and the pointer lock. State is changed inside rt.In
 * and a step follows, since the draw list shows a new value only after a GUI pass has run. The
 * pixel tests assume a 1280 by 720 screen. Others send keys through the input feed, host a second
 * peer to tell local from remote characters, or put ValueBar and PanelsManager on a bare runtime
 * without a game level.
 */
using Grimhold.Content.Hud;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.Tests.Net;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Game.Tests.UI;

/// <summary>The character HUD, the crosshair, the value bars and the canvas HUD's keys, read back from headless GUI passes.</summary>
public class HudTests
{
    static DrawList Drawn(Runtime rt) => rt.GetModule<GuiSystem>().DrawList;

    static CharacterSystem Player(Runtime rt) => rt.In(() => Grimhold.playerManager!.playingCharacter!);

    /// <summary>
    /// One step follows the tap, so the key has been handled and the GUI drawn again by the time
    /// the caller checks.
    /// </summary>
    static void Tap(Runtime rt, Key key)
    {
        rt.GetModule<InputSystem>().Feed.TapKey(key);
        rt.Step(GameWorld.Frame);
    }

    /// <summary>
    /// Doubles as a check: it fails if the texture is missing from the frame or drawn more than
    /// once, so the rectangle returned is unambiguous.
    /// </summary>
    static Rect DrawnAt(Runtime rt, Texture tex) => Assert.Single(Drawn(rt).Commands, c => c.Kind == DrawKind.Texture && c.Texture == tex).Rect;

    public static TheoryData<int, int, int, int, int, int, float, float, float> Needs => new()
    {
        // hp, hpMax, food, foodMax, water, waterMax → fill widths
        { 75, 100, 100, 100, 40, 100, 75f, 100f, 40f },
        // more than full draws wider than the background
        { 150, 100, 50, 200, 0, 100, 150f, 25f, 0f },
        // no maximum is an empty bar, not a division by nothing
        { 30, 0, 10, -5, 20, 40, 0f, 0f, 50f },
    };

    [Theory]
    [MemberData(nameof(Needs))]
    public void Three_groups_show_icon_bar_and_number_at_the_bottom_left(int hp, int hpMax, int food, int foodMax, int water, int waterMax, float hpFill, float foodFill, float waterFill)
    {
        using var rt = GameWorld.Playing("sandbox");
        var c = Player(rt);
        var living = rt.In(() => c.GetComponent<CharacterLiving>()!);
        rt.In(() =>
        {
            c.HP = hp; c.HPmax = hpMax;
            living.Hungry = food; living.HungryMax = foodMax;
            living.Water = water; living.WaterMax = waterMax;
        });
        rt.Step(GameWorld.Frame);
        // DamageManager clamps health to its maximum each frame: read what the HUD saw
        int shownHp = c.HP;
        var groups = new[]
        {
            (HudTextures.HealthIcon, HudTextures.HealthBar, shownHp, hpFill),
            (HudTextures.FoodIcon, HudTextures.FoodBar, food, foodFill),
            (HudTextures.WaterIcon, HudTextures.WaterBar, water, waterFill),
        };
        // The three backgrounds share one texture and can't be told apart by it, so they are
        // matched to their groups by draw order.
        var backgrounds = Drawn(rt).Commands.Where(d => d.Texture == HudTextures.BarBackground).Select(d => d.Rect).ToList();
        for (int i = 0; i < groups.Length; i++)
        {
            var (icon, bar, number, fill) = groups[i];
            // Groups are 180 pixels apart. The third has x0 = 360, which puts its icon at 400 and
            // its bar at 460.
            int x0 = 180 * i;
            Assert.Equal(new Rect(x0 + 40, 655, 50, 50), DrawnAt(rt, icon));
            Assert.Equal(new Rect(x0 + 100, 665, 100, 30), backgrounds[i]);
            var barRect = DrawnAt(rt, bar);
            // The health fill is worked out from the clamped value, because 150 of 100 may no
            // longer be 150 when the HUD draws it. Food and water are compared with the table as
            // they stand.
            Assert.Equal(new Rect(x0 + 100, 665, i == 0 ? FillOf(shownHp, hpMax) : fill, 30), barRect);
            // The number shown is the raw value with a percent sign after it, not a share of the
            // maximum: food at 50 of 200 reads "50 %" beside a bar 25 wide.
            var text = Drawn(rt).FindText(number + " %");
            Assert.True(text.HasValue, $"no \"{number} %\" in {string.Join(" | ", Drawn(rt).Texts())}");
            // the label's padding is inside the rectangle the HUD gives it
            var given = new Rect(x0 + 110, 665, 200, 30);
            var r = text!.Value.Rect;
            Assert.True(r.X >= given.X && r.Y >= given.Y && r.XMax <= given.XMax && r.YMax <= given.YMax, $"{r} not in {given}");
            Assert.Equal(given.Center, text.Value.Rect.Center);
            Assert.Equal(22, text.Value.FontSize);
            Assert.Equal(TextAnchor.MiddleLeft, text.Value.Alignment);
        }
        Assert.DoesNotContain(Drawn(rt).Commands, d => d.Texture == HudTextures.ArmorIcon);
        // Ties the helper to the table where no clamping can interfere. Rows with more health than
        // the maximum are left out, including the one whose maximum is 0.
        if (hp <= hpMax) Assert.Equal(hpFill, FillOf(shownHp, hpMax));
    }

    /// <summary>
    /// The float factor comes first, so the division is not done in integers: 75 of 100 gives 75,
    /// not 0. A maximum of zero or less gives an empty bar.
    /// </summary>
    static float FillOf(int hp, int max) => max > 0 ? 100f * hp / max : 0f;

    [Fact]
    public void Each_peer_draws_the_hud_and_crosshair_of_its_own_character_only()
    {
        using var net = GameRig.Hosting("sandbox");
        var a = net.Join("Ann");
        // Waits until both peers hold both characters' HUD components. Without this the
        // single-draw checks below could pass merely because the other character had not arrived
        // yet.
        net.Pump(() => a.In(() => Grimhold.playerManager!.playingCharacter != null)
            && net.Host.In(() => SceneObject.FindAll<CharacterHUD>().Count) == 2 && a.In(() => SceneObject.FindAll<CharacterHUD>().Count) == 2);
        net.Run(3);
        foreach (var rt in new[] { net.Host, a })
        {
            Assert.Single(Drawn(rt).Commands, d => d.Texture == HudTextures.HealthIcon);
            Assert.Single(Drawn(rt).Commands, d => d.Texture == HudTextures.CrosshairImage);
        }
    }

    /// <summary>
    /// The corner is half the screen less half the picture, with the halves cut to whole numbers.
    /// For size 65 that is 640 - 32 = 608 and 360 - 32 = 328; for 31 it is 640 - 15 = 625 and 360 -
    /// 15 = 345.
    /// </summary>
    public static TheoryData<int, bool, float, float> Crosshairs => new()
    {
        { 64, false, 608, 328 },
        // integer halves: a 65-pixel picture starts at the same place
        { 65, false, 608, 328 },
        { 64, true, 608, 328 },
        { 31, true, 625, 345 },
    };

    [Theory]
    [MemberData(nameof(Crosshairs))]
    public void Crosshair_sits_in_the_middle_at_its_own_size_and_switches_while_zooming(int size, bool zooming, float x, float y)
    {
        using var rt = GameWorld.Playing("sandbox");
        var c = Player(rt);
        // Two separate textures of equal size: position can't tell them apart, so the draw
        // commands are matched by the texture object itself.
        var normal = new Texture("normal", size, size);
        var zoomed = new Texture("zoomed", size, size);
        rt.In(() =>
        {
            var cross = c.GetComponent<Crosshair>()!;
            cross.CrosshairImg = normal;
            cross.CrosshairZoomImg = zoomed;
            c.GetComponent<FPSController>()!.zooming = zooming;
        });
        rt.Step(GameWorld.Frame);
        var shown = zooming ? zoomed : normal;
        Assert.Equal(new Rect(x, y, size, size), DrawnAt(rt, shown));
        Assert.DoesNotContain(Drawn(rt).Commands, d => d.Texture == (zooming ? normal : zoomed));

        // no picture for the current state: nothing is drawn
        rt.In(() => c.GetComponent<Crosshair>()!.CrosshairZoomImg = null);
        rt.In(() => c.GetComponent<FPSController>()!.zooming = true);
        rt.Step(GameWorld.Frame);
        // The normal picture is still set at this point, so this also shows that it does not stand
        // in for a missing zoom picture.
        Assert.DoesNotContain(Drawn(rt).Commands, d => d.Texture == normal || d.Texture == zoomed);
    }

    /// <summary>
    /// The fill is background width * value / maximum, so 120 * 12.5 / 50 = 30, and 150 of 100 runs
    /// past the background to 300. A maximum of zero or less, or a negative value, gives no fill.
    /// The text is the value unless a custom text is set, and it keeps the sign of a negative
    /// value.
    /// </summary>
    public static TheoryData<float, float, float, string, float, string> Bars => new()
    {
        // background width, value, maximum, custom text → fill width, text
        { 200, 25, 100, "", 50, "25" },
        { 200, 25, 100, "low", 50, "low" },
        { 200, 150, 100, "", 300, "150" },
        { 200, 10, 0, "", 0, "10" },
        { 200, 10, -20, "", 0, "10" },
        { 200, -5, 100, "", 0, "-5" },
        { 120, 12.5f, 50, "", 30, "12.5" },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void Value_bar_scales_its_fill_by_the_background_and_shows_the_value(float bgWidth, float value, float max, string custom, float fill, string text)
    {
        using var rt = new Runtime(new RuntimeOptions());
        var bar = rt.In(() =>
        {
            var root = rt.Scene.Add(new GameObject("bar"));
            root.AddComponent(new Canvas());
            root.AddComponent<RectTransform>();
            var bg = root.AddChild("bg").AddComponent(new RectTransform { SizeDelta = new(bgWidth, 20) });
            // The starting width of 7 matches no expected fill, so a bar that was left untouched
            // fails. The height of 20 must come through unchanged.
            var fillRect = root.AddChild("fill").AddComponent(new RectTransform { SizeDelta = new(7, 20) });
            var label = root.AddChild("text").AddComponent(new TextLabel());
            return root.AddComponent(new ValueBar { Bar = fillRect, BarBG = bg, ValueText = label, Value = value, ValueMax = max, CustomText = custom });
        });
        rt.Step(0.02f);
        Assert.Equal(fill, bar.Bar!.Width, 3);
        Assert.Equal(20, bar.Bar.Height);
        Assert.Equal(text, bar.ValueText!.Text);
    }

    static CharacterHUDCanvas Hud(Runtime rt) => rt.In(() => Grimhold.Hud!);

    /// <summary>
    /// One long sequence in which a key's effect depends on what the earlier ones left open, so
    /// steps can't be moved or dropped singly. Escape in particular closes the inventory, closes
    /// the menu or opens it, according to what is showing.
    /// </summary>
    [Fact]
    public void Keys_E_escape_and_tab_open_their_pages_one_at_a_time_and_the_pointer_is_free_while_menu_or_inventory_shows()
    {
        using var rt = GameWorld.Playing("sandbox");
        rt.Step(GameWorld.Frame);
        var hud = Hud(rt);
        var inventory = Player(rt).inventory!;
        var menu = rt.In(() => SceneObject.FindFirst<GameMenu>()!);
        bool Locked() => rt.In(() => MouseLock.MouseLocked);
        Assert.True(Locked());
        Assert.True(hud.Canvas!.ActiveSelf);

        Tap(rt, Key.E);
        Assert.True(inventory.Toggle);
        Assert.False(Locked());
        Tap(rt, Key.Escape); // Escape puts the inventory away first
        Assert.False(inventory.Toggle);
        Assert.False(menu.Toggle);
        Assert.True(Locked());
        Tap(rt, Key.E);
        Assert.True(inventory.Toggle);
        Tap(rt, Key.Escape);
        Tap(rt, Key.Escape); // then the menu
        Assert.True(menu.Toggle);
        Assert.False(inventory.Toggle);
        Assert.False(Locked());
        // no aim drawn over the menu
        Assert.DoesNotContain(Drawn(rt).Commands, d => d.Texture == HudTextures.CrosshairImage);
        Tap(rt, Key.Escape);
        Assert.False(menu.Toggle);
        Assert.True(Locked());
        rt.Step(GameWorld.Frame);
        Assert.Single(Drawn(rt).Commands, d => d.Texture == HudTextures.CrosshairImage);

        // the menu's own Resume closes it; the next Escape opens it again at once
        Tap(rt, Key.Escape);
        // Closes the menu without the Escape key. If some open state were left behind, the next
        // Escape would be spent clearing it and the menu would stay shut.
        rt.In(menu.Resume);
        rt.Step(GameWorld.Frame);
        Assert.True(Locked());
        Tap(rt, Key.Escape);
        Assert.True(menu.Toggle);
        // Puts the menu away again, so that the scoreboard part starts with nothing open and the
        // pointer locked.
        Tap(rt, Key.Escape);

        // the scoreboard leaves the pointer to look with
        Tap(rt, Key.Tab);
        Assert.True(rt.In(() => hud.IsPanelOpened(CharacterHUDCanvas.Scoreboard)));
        Assert.True(Locked());
        Tap(rt, Key.Tab);
        // it fades out before it goes
        Assert.True(rt.In(() => hud.Find(CharacterHUDCanvas.Scoreboard)!.Closing));
        // Runs for three times the fade length, turned into a count of frames, so the wait follows
        // the constant if the fade is made longer or shorter.
        rt.RunFrames((int)(3 * global::Grimhold.Content.Levels.LevelCanvas.PageFade / GameWorld.Frame), GameWorld.Frame);
        Assert.False(rt.In(() => hud.IsPanelOpened(CharacterHUDCanvas.Scoreboard)));

        // while the chat line has the keyboard, letters are text
        Tap(rt, Key.Return);
        rt.Step(GameWorld.Frame);
        // This same key opened the inventory above. Here it has to end up in the chat line,
        // leaving the inventory shut and the pointer locked.
        Tap(rt, Key.E);
        Assert.False(inventory.Toggle);
        Assert.True(Locked());
    }

    [Fact]
    public void Canvas_hud_feeds_its_bars_from_the_playing_character_and_hides_without_one()
    {
        using var rt = GameWorld.Playing("sandbox");
        var hud = Hud(rt);
        // The bars are made here and handed to the HUD, so the test holds the very objects that
        // the HUD writes to.
        var bars = rt.In(() =>
        {
            var made = new ValueBar[3];
            for (int i = 0; i < 3; i++) made[i] = hud.Canvas!.AddChild("bar" + i).AddComponent<ValueBar>();
            hud.HPbar = made[0];
            hud.FoodBar = made[1];
            hud.WaterBar = made[2];
            return made;
        });
        var c = Player(rt);
        var living = rt.In(() => c.GetComponent<CharacterLiving>()!);
        rt.In(() =>
        {
            // The six numbers all differ, so a bar wired to the wrong need or a swapped value and
            // maximum would show up.
            c.HP = 60; c.HPmax = 80;
            living.Hungry = 30; living.HungryMax = 90;
            living.Water = 20; living.WaterMax = 70;
        });
        rt.Step(GameWorld.Frame);
        rt.Step(GameWorld.Frame);
        Assert.Equal((60f, 80f), (bars[0].Value, bars[0].ValueMax));
        Assert.Equal((30f, 90f), (bars[1].Value, bars[1].ValueMax));
        Assert.Equal((20f, 70f), (bars[2].Value, bars[2].ValueMax));

        // The HUD outlives the character it was reading from. It has to notice the loss by itself
        // in the following frames and switch its canvas off.
        rt.In(() => SceneObject.Destroy(c.gameObject));
        rt.Step(GameWorld.Frame);
        rt.Step(GameWorld.Frame);
        Assert.False(hud.Canvas!.ActiveSelf);
    }

    [Fact]
    public void Panels_open_one_at_a_time_by_name_and_remember_the_one_before()
    {
        using var rt = new Runtime(new RuntimeOptions());
        var (manager, pages) = rt.In(() =>
        {
            var root = rt.Scene.Add(new GameObject("panels"));
            var made = new[] { "A", "B", "C" }.Select(n => root.AddChild(n).AddComponent<PanelInstance>()).ToArray();
            return (root.AddComponent(new PanelsManager { Pages = made }), made);
        });
        // Returns the state of all three pages, so each comparison checks that the other pages are
        // shut as well as that the wanted one is open.
        bool[] Open() => pages.Select(p => p.gameObject.ActiveSelf).ToArray();
        // the first page opens as the manager is made
        Assert.Equal(new[] { true, false, false }, Open());
        rt.In(() => manager.OpenPanelByName("B"));
        Assert.Equal(new[] { false, true, false }, Open());
        // Opening B by name stored A, the page open until then, as the one to go back to. The
        // variant used next for C leaves that link null.
        Assert.Same(pages[0], pages[1].PanelBefore);
        rt.In(() => manager.OpenPanelByNameNoPreviousSave("C"));
        Assert.Null(pages[2].PanelBefore);
        // An unknown name is ignored: the page that was open, C, stays open.
        rt.In(() => manager.OpenPanelByName("missing"));
        Assert.Equal(new[] { false, false, true }, Open());

        // The result is the page's new state, so toggling the open page returns false. It also
        // leaves no current panel.
        Assert.False(rt.In(() => manager.TogglePanelByName("C")));
        Assert.Equal(new[] { false, false, false }, Open());
        Assert.Null(manager.currentPanel);
        // C is opened again so that B has a page to remember; after the close above there would be
        // none for OpenPreviousPanel to return to.
        rt.In(() => manager.OpenPanelByName("C"));
        Assert.True(rt.In(() => manager.TogglePanelByName("B")));
        Assert.Same(pages[2], pages[1].PanelBefore);
        rt.In(manager.OpenPreviousPanel);
        Assert.Equal(new[] { false, false, true }, Open());
        Assert.False(rt.In(() => manager.TogglePanelByName("missing")));
        Assert.False(rt.In(() => manager.IsPanelOpened("missing")));
    }
}
