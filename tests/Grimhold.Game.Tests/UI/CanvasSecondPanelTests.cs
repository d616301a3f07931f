/*
 * Checks when the inventory page shows its second panel, where it lies on the screen and whose
 * goods it holds. Sandbox starts an offline world with the canvas interface on and gives the tests
 * short calls for opening a box or the trader, tapping keys and looking up panels by object name.
 * Opening places the player at the trigger and calls its Pickup directly, then steps frames so the
 * page can follow. Most checks run for both sides, because box and trader share the one second
 * grid.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.World;

namespace Grimhold.Game.Tests.UI;

/// <summary>
/// The second panel of the canvas inventory page: there only while a box or the trader is open,
/// one at a time, and the box's or trader's prompt hidden while its grid shows.
/// </summary>
public class CanvasSecondPanelTests
{
    sealed class Sandbox : IDisposable
    {
        public readonly Runtime Rt = GameWorld.Playing("sandbox");
        public readonly CharacterSystem Me;
        public readonly ItemShop Shop;
        public readonly ItemStocker Box;
        public readonly CharacterHUDCanvas Hud;

        public Sandbox()
        {
            // The canvas interface is chosen before the HUD is looked up, and two frames pass
            // before a test touches the page.
            Rt.In(() => global::Grimhold.Game.Core.GameSettings.Current.SetCanvasInventory(true));
            Me = Rt.In(() => Grimhold.playerManager!.playingCharacter!);
            Shop = Rt.In(() => Rt.Scene.FindAll<ItemShop>().Single());
            Box = Rt.In(() => Rt.Scene.FindAll<ItemStocker>().First(s => s.StockID == "sandbox tool shed"));
            Hud = Rt.In(() => Grimhold.Hud!);
            Frame(2);
        }

        public void Frame(int n = 1) { for (int i = 0; i < n; i++) Rt.Step(GameWorld.Frame); }

        public ObjectTrigger Of(Side side) => side == Side.Box ? Box : Shop;
        public bool IsOpen(Side side) => Rt.In(() => side == Side.Box ? Box.IsOpen : Shop.IsOpen);

        /// <summary>The player steps up to the box or the trader and uses it.</summary>
        public void Open(Side side)
        {
            var at = Of(side);
            Rt.In(() =>
            {
                // Stands the player 1.2 units out along the trigger's own negative Z axis,
                // whichever way it is turned. The height is then taken from the terrain plus 0.05,
                // so the player starts just above the ground.
                var p = at.transform.Position + Vector3.Transform(new Vector3(0f, 0f, -1.2f), at.transform.Rotation);
                p.Y = SceneObject.FindFirst<Terrain>()!.GetHeight(p.X, p.Z) + 0.05f;
                Me.transform.Position = p;
                at.Pickup(Me);
            });
            Frame(3);
        }

        public void Key(Key key)
        {
            Rt.GetModule<InputSystem>().Feed.TapKey(key);
            Frame();
        }

        /// <summary>
        /// Hidden panels are searched too, so Shows answers false for a closed panel, while a name
        /// that does not exist throws instead of passing as hidden.
        /// </summary>
        GameObject Named(string name) => Rt.In(() => Rt.Scene.FindAll<RectTransform>(includeInactive: true).First(r => r.gameObject.Name == name).gameObject);
        public bool Shows(string panel) => Rt.In(() => Named(panel).ActiveInHierarchy);
        public Rect On(string panel) => Rt.In(() => Named(panel).GetComponent<RectTransform>()!.ScreenRect);
        public CharacterInventory? Grid => Rt.In(() => Hud.SecondItemLoader!.currentInventory);
        public int Slots => Rt.In(() => Hud.SecondItemLoader!.Canvas!.gameObject.Transform.ChildCount);
        /// <summary>
        /// Counts the entries that should have a slot on the grid: an item, a count above zero and
        /// an index that is not negative. Compared with Slots, it shows whether the grid has drawn
        /// exactly these.
        /// </summary>
        public static int Entries(Runtime rt, CharacterInventory inv) => rt.In(() => inv.Items.Count(e => e is { Num: > 0, Item: not null, Index: >= 0 }));

        public void Dispose() => Rt.Dispose();
    }

    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Side { Box, Shop }

    /// <summary>
    /// The bounds are those of a 1280 by 720 screen, whose middle is the 640 the tests expect for a
    /// panel shown alone.
    /// </summary>
    static bool Inside(Rect r) => r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1280 && r.Y + r.Height <= 720;

    [Fact]
    public void E_alone_shows_the_players_grid_in_the_middle_and_a_box_or_the_trader_brings_the_second_beside_it()
    {
        using var s = new Sandbox();
        s.Key(Engine.Input.Key.E);
        Assert.True(s.Shows("Carried"));
        Assert.False(s.Shows("Second"), "an empty second panel beside the player's");
        var alone = s.On("Carried");
        Assert.Equal(640f, alone.Center.X, 1f);
        Assert.True(Inside(alone), alone.ToString());
        s.Key(Engine.Input.Key.E);
        s.Frame(20);

        // Both sides run in the same world, so the second pass also shows that the first left no
        // panel or open trigger behind.
        foreach (var side in new[] { Side.Box, Side.Shop })
        {
            s.Open(side);
            Assert.True(s.Shows("Carried") && s.Shows("Second"), side.ToString());
            var mine = s.On("Carried");
            var other = s.On("Second");
            Assert.True(mine.X + mine.Width <= other.X, $"{side}: {mine} overlaps {other}");
            Assert.True(Inside(mine) && Inside(other), $"{side}: {mine} {other}");

            // walked off: the page fades with both panels, and E alone brings back the player's in the middle
            s.Rt.In(() => s.Me.transform.Position += new Vector3(30f, 0f, 30f));
            // One frame is enough for the trigger to notice the distance and close, but not for
            // the page to fade. The second panel must therefore still show here and be gone with
            // the page 30 frames later.
            s.Frame();
            Assert.False(s.IsOpen(side));
            Assert.True(s.Shows("Second"), $"{side}: the second panel went before the page");
            s.Frame(30);
            Assert.False(s.Shows("Carried"));
            s.Key(Engine.Input.Key.E);
            Assert.False(s.Shows("Second"), side.ToString());
            Assert.Equal(640f, s.On("Carried").Center.X, 1f);
            // Closes the page again and lets it fade, so the next side starts from a closed page.
            s.Key(Engine.Input.Key.E);
            s.Frame(30);
        }
    }

    [Theory]
    [InlineData(Side.Box)]
    [InlineData(Side.Shop)]
    public void The_prompt_shows_while_looked_at_and_hides_while_the_grids_are_open(Side side)
    {
        using var s = new Sandbox();
        var at = s.Of(side);
        // The flag is cleared before GetInfo is sent, so true can only mean that the trigger set
        // it again in answer to this message.
        bool Prompt() => s.Rt.In(() =>
        {
            at.ShowInfo = false;
            at.gameObject.SendMessage("GetInfo");
            return at.ShowInfo;
        });
        Assert.True(Prompt());
        s.Open(side);
        Assert.True(s.IsOpen(side));
        Assert.False(Prompt());
        s.Rt.In(at.OnExit);
        Assert.True(Prompt());
    }

    [Theory]
    [InlineData(Side.Box, Side.Shop)]
    [InlineData(Side.Shop, Side.Box)]
    public void Opening_another_while_one_is_open_lets_the_first_go_and_the_grid_shows_the_second(Side first, Side then)
    {
        using var s = new Sandbox();
        s.Open(first);
        Assert.True(s.IsOpen(first));
        // the other used before a frame passes, while the player still stands at the first
        s.Rt.In(() => s.Of(then).Pickup(s.Me));
        Assert.False(s.IsOpen(first), "the first stays open behind the second");
        // The HUD's second inventory and the grid's own must both be this very object; an equal
        // copy would not pass.
        var inv = s.Rt.In(() => s.Of(then).GetComponent<CharacterInventory>()!);
        Assert.Same(inv, s.Rt.In(() => s.Hud.SecondInventory));
        Assert.Same(inv, s.Grid);

        // the player walks over to the second: the first, let go already, closes nothing on the way
        s.Open(then);
        // As many frames as the walking-off test allows for the fade, so a late close set off by
        // the first trigger would show by now.
        s.Frame(30);
        Assert.True(s.IsOpen(then));
        Assert.Same(inv, s.Grid);
        Assert.True(s.Rt.In(() => s.Hud.IsPanelOpened(CharacterHUDCanvas.Inventory)));
        Assert.True(s.Shows("Second"));
        Assert.Equal(Sandbox.Entries(s.Rt, inv), s.Slots);
    }
}
