/*
 * Checks that trades made on the inventory page move exact amounts of goods and coins, or nothing
 * at all. Stall starts the sandbox world, empties the player's inventory and finds the two grids
 * with their drop areas. A usual trade gives goods, opens a box or the trader, drops a slot on the
 * other area, which opens the popup, and confirms a count; the totals are then read from the
 * inventories, not from the screen. Refusals are mostly tested by calling the shop's BuyFor and
 * SellFor directly, and one test does a whole purchase with pointer and keyboard.
 */
using System.Numerics;
using Grimhold.Content.Items;
using Grimhold.Content.World;
using Grimhold.Engine;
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
/// Trading on the canvas inventory page of the offline sandbox: slots dropped between the player's
/// grid and a stock box's or the trader's, the popup's count, and what the shop refuses.
/// </summary>
public class CanvasTradeTests
{
    sealed class Stall : IDisposable
    {
        public readonly Runtime Rt = GameWorld.Playing("sandbox");
        public readonly CharacterSystem Me;
        public readonly CharacterInventory Mine;
        public readonly ItemShop Shop;
        public readonly ItemStocker Box;
        public readonly DropStockArea MineArea, OtherArea;
        public readonly GUIItemLoader MineGrid, OtherGrid;
        public readonly TooltipTrade Popup;

        public Stall()
        {
            Rt.In(() => global::Grimhold.Game.Core.GameSettings.Current.SetCanvasInventory(true));
            Me = Rt.In(() => Grimhold.playerManager!.playingCharacter!);
            Mine = Rt.In(() => Me.inventory!);
            // Starting from nothing lets the tests compare whole totals: whatever is held later
            // was given or traded by the test.
            Rt.In(() => Mine.RemoveAllItem());
            Shop = Rt.In(() => Rt.Scene.FindAll<ItemShop>().Single());
            Box = Rt.In(() => Rt.Scene.FindAll<ItemStocker>().First(s => s.StockID == "sandbox tool shed"));
            // The page is still closed here, so inactive objects are searched as well. The two
            // areas are told apart by the type of their loader: one feeds the player's grid, the
            // other the box's or trader's.
            var areas = Rt.In(() => Rt.Scene.FindAll<DropStockArea>(includeInactive: true));
            MineArea = areas.Single(a => a.loader is GUIPlayerItemLoader);
            OtherArea = areas.Single(a => a.loader is GUIIStockItemLoader);
            MineGrid = MineArea.loader!;
            OtherGrid = OtherArea.loader!;
            Popup = Rt.In(() => TooltipTrade.Instance!);
            Frame(2);
        }

        public void Frame(int n = 1) { for (int i = 0; i < n; i++) Rt.Step(GameWorld.Frame); }

        /// <summary>The player steps up to the trigger and uses it; its goods open beside the player's.</summary>
        public void Open(ObjectTrigger at, float away = 1.2f, float aside = 0f)
        {
            Rt.In(() =>
            {
                // Both offsets are in the trigger's own directions: away runs along its negative Z
                // axis and aside along its X axis, so the player ends up in front of it however it
                // is turned.
                var p = at.transform.Position + Vector3.Transform(new Vector3(aside, 0f, -away), at.transform.Rotation);
                p.Y = SceneObject.FindFirst<Terrain>()!.GetHeight(p.X, p.Z) + 0.05f;
                Me.transform.Position = p;
                at.Pickup(Me);
            });
            Frame(2);
            // Later drops go by what this grid holds, so a trigger that did not open stops the
            // test here and not in a misleading count further on.
            Assert.Same(Rt.In(() => at.GetComponent<CharacterInventory>()), OtherGrid.currentInventory);
        }

        public ItemData Item(string name) => Rt.In(() => ItemCatalogue.Item(Rt, name)!);
        /// <summary>
        /// Fails at once if the inventory does not take the goods, so a test never runs with less
        /// than it asked for.
        /// </summary>
        public void Give(string name, int n) => Rt.In(() => Assert.True(Mine.AddItemByItemData(Item(name), n, -1, -1)));
        /// <summary>
        /// Sums over the slots, because goods that do not stack are spread out: two axes in two
        /// slots count as 2.
        /// </summary>
        public int Held(string name) => Rt.In(() => Mine.Items.Where(s => s.Item?.ItemID == Item(name).ItemID).Sum(s => s.Num));
        public int Coins => Held(TraderCatalogue.Currency);
        public static int In(Runtime rt, CharacterInventory inv, string id) => rt.In(() => inv.Items.Where(s => s.Item?.ItemID == id).Sum(s => s.Num));
        public int InBox(string name) => In(Rt, Box.inventory!, Item(name).ItemID);
        public int InShop(string name) => In(Rt, Shop.Inventory!, Item(name).ItemID);

        /// <summary>
        /// Entries with a count of zero are passed over; with none left, First throws.
        /// </summary>
        public ItemCollector Entry(CharacterInventory inv, string name) => Rt.In(() => inv.Items.First(s => s.Item?.ItemID == Item(name).ItemID && s.Num > 0));

        /// <summary>Drops the grid's slot of <paramref name="name"/> on the area; the popup opens with that entry's count.</summary>
        public void Drop(GUIItemLoader grid, string name, DropStockArea onto)
        {
            // The slot is looked up by its inventory entry, so the grid must have drawn that entry
            // already; step a frame after changing the goods on an open page.
            var entry = Entry(grid.currentInventory!, name);
            var slot = Rt.In(() => grid.SlotOf(entry));
            Assert.True(slot != null, Rt.In(() => $"{grid.Canvas!.gameObject.Transform.ChildCount} slots, page {grid.gameObject.ActiveInHierarchy}, inv {grid.currentInventory?.Items.Count}, entry {entry.Item?.ItemName} {entry.Num} {entry.Index}"));
            // Hands the slot straight to the area without any pointer movement. The drag itself is
            // covered by the pointer test at the end.
            Rt.In(() => onto.Drop(slot));
            Assert.True(Rt.In(() => Popup.gameObject.ActiveSelf), Rt.In(() => $"the trade popup did not open: {onto.Kind} {onto.inventory == Mine} {slot!.Type} {slot.currentInventory == Mine} {TooltipTrade.Instance != null} {Popup.Number != null} {Popup.gameObject.ActiveInHierarchy}"));
            // A trade confirmed without typing relies on this count: the popup offers all units of
            // the dropped entry.
            Assert.Equal(entry.Num.ToString(System.Globalization.CultureInfo.InvariantCulture), Popup.Number!.Text);
        }

        /// <summary>The popup's field set to <paramref name="typed"/> (none keeps the count it opened with), then OK.</summary>
        public void Confirm(string? typed)
        {
            if (typed != null) Rt.In(() => Popup.Number!.SetText(typed));
            Rt.In(() => Popup.Ok());
            // OK and the transfer are given three frames together, after which the popup must be
            // closed whether the trade went through or was refused.
            Frame(3);
            Assert.False(Rt.In(() => Popup.gameObject.ActiveSelf));
        }

        public void Dispose() => Rt.Dispose();
    }

    public enum Side { Box, Shop }

    // what a drop moves: the player's units of the item before and after, the other side's, and the coins
    public static TheoryData<string, Side, string, int, string?, int, int, int, int, int> Trades => new()
    {
        // case, side, item, held, typed, mine after, other before, other after, coins before, coins after
        { "store 3 of 10", Side.Box, "Stone", 10, "3", 7, 10, 13, 0, 0 },
        { "store more than held", Side.Box, "Stone", 10, "40", 0, 10, 20, 0, 0 },
        { "take 4 of 20", Side.Box, "Wood", 0, "4", 4, 20, 16, 0, 0 },
        { "take more than the box holds", Side.Box, "Wood", 0, "30", 20, 20, 0, 0, 0 },
        { "take with a field that reads no number", Side.Box, "Wood", 0, "", 1, 20, 19, 0, 0 },
        { "buy 3 at 8", Side.Shop, "Water Bottle", 0, "3", 3, 1, 1, 100, 76 },
        { "buy 2 that do not stack, at 60", Side.Shop, "Axe", 0, "2", 2, 1, 1, 150, 30 },
        { "buy at 0 typed", Side.Shop, "Apple", 0, "0", 1, 1, 1, 10, 6 },
        { "buy past the count limit", Side.Shop, "Stone", 0, "99999", ItemShop.MaxCount, 1, 1, 20_000, 20_000 - ItemShop.MaxCount },
        { "sell 4 of 10 at half of 2", Side.Shop, "Wood", 10, "4", 6, 1, 1, 0, 4 },
        { "sell more than held", Side.Shop, "Wood", 10, "25", 0, 1, 1, 5, 15 },
        { "sell with the count the popup opened with", Side.Shop, "Scrap Metal", 7, null, 0, 1, 1, 0, 10 },
    };

    /// <summary>
    /// Counts are held to what is there: 40 typed with 10 stones held stores 10, and 25 typed with
    /// 10 wood sells 10, for 5 + 10 = 15 coins. An empty field or a 0 counts as 1. Two axes at 60
    /// leave 150 - 120 = 30 coins. The shop's own count stays at 1 through purchases and sales
    /// alike, while the box's goes up and down.
    /// </summary>
    [Theory]
    [MemberData(nameof(Trades))]
    public void A_drop_between_the_grids_moves_exactly_the_units_the_popup_names(string what, Side side, string item, int held, string? typed,
        int mineAfter, int otherBefore, int otherAfter, int coinsBefore, int coinsAfter)
    {
        using var s = new Stall();
        // Holding some of the item also sets the direction: above zero the test stores or sells,
        // at zero it takes or buys. Goods and coins are given before the page opens, so the grid
        // draws them with it.
        if (held > 0) s.Give(item, held);
        if (coinsBefore > 0) s.Give(TraderCatalogue.Currency, coinsBefore);
        ObjectTrigger at = side == Side.Box ? s.Box : s.Shop;
        s.Open(at);
        Func<int> other = side == Side.Box ? () => s.InBox(item) : () => s.InShop(item);
        // Checks the stock the world starts with, so that a changed sandbox shows up here and not
        // as a wrong trade.
        Assert.Equal(otherBefore, other());
        s.Frame();
        // the player's own goods go onto the other grid; the other side's come onto the player's
        if (held > 0) s.Drop(s.MineGrid, item, s.OtherArea);
        else s.Drop(s.OtherGrid, item, s.MineArea);
        s.Confirm(typed);
        Assert.True(mineAfter == s.Held(item), $"{what}: {s.Held(item)} held, {mineAfter} expected");
        Assert.True(otherAfter == other(), $"{what}: {other()} on the other side, {otherAfter} expected");
        Assert.True(coinsAfter == s.Coins, $"{what}: {s.Coins} coins, {coinsAfter} expected");
    }

    // a purchase the shop refuses leaves the buyer's goods and coins and the shop's entry as they were
    public static TheoryData<string, int, int, int, string> RefusedPurchases => new()
    {
        // case, coins held, price set, count, why
        { "one coin short", 14, 15, 1, "14 of the 15" },
        { "a price times a count that wraps in 32 bits to 4", 10, 858_993_460, 5, "more than anyone can hold" },
        { "a price beyond what even a full purse holds", int.MaxValue, 858_993_460, 3, "more than anyone can hold" },
        { "a count past the limit", 1_000_000, 1, ItemShop.MaxCount + 1, "a count of" },
        { "no count", 100, 1, 0, "a count of" },
    };

    /// <summary>
    /// 858,993,460 times 5 is 4,294,967,300, which is 4 more than 2 to the 32nd: in 32 bits the
    /// price would be 4, and 10 coins would cover it. Times 3 it is 2,576,980,380, above the
    /// int.MaxValue coins held. The total must therefore be worked out in a wider type before it is
    /// compared with the purse.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedPurchases))]
    public void A_purchase_the_buyer_cannot_pay_in_full_moves_nothing(string what, int coins, int price, int count, string why)
    {
        using var s = new Stall();
        s.Give(TraderCatalogue.Currency, coins);
        var bandage = s.Item("Bandage");
        s.Rt.In(() => s.Shop.Prices.First(p => p.Item!.ItemID == bandage.ItemID).Price = price);
        // BuyFor takes the position in the shop's item list, not an item id, so the index has to
        // be found in that same list.
        int index = s.Rt.In(() => s.Shop.Inventory!.Items.IndexOf(s.Entry(s.Shop.Inventory!, "Bandage")));
        // The answer is null when the purchase went through and otherwise the reason for refusing
        // it. The page plays no part here, which lets the test pass counts such as 0 that the
        // popup would change.
        string? refused = s.Rt.In(() => s.Shop.BuyFor(s.Me, index, count));
        Assert.True(refused != null && refused.Contains(why), $"{what}: {refused ?? "bought"}");
        Assert.Equal(coins, s.Coins);
        Assert.Equal(0, s.Held("Bandage"));
        Assert.Equal(1, s.InShop("Bandage"));
    }

    [Fact]
    public void Without_room_neither_a_purchase_nor_a_sale_moves_anything()
    {
        using var s = new Stall();
        s.Give(TraderCatalogue.Currency, 500);
        s.Give("Wood", 5);
        s.Rt.In(() =>
        {
            // The limit comes after the goods, which already take both slots, so an axe would need
            // a third.
            s.Mine.Limited = true;
            s.Mine.LimitedSlot = 2; // coins and wood fill it
        });
        s.Open(s.Shop);
        s.Drop(s.OtherGrid, "Axe", s.MineArea);
        s.Confirm("1");
        Assert.Equal((500, 0), (s.Coins, s.Held("Axe")));

        // no coins slot and no room for one: the wood stays
        s.Rt.In(() => s.Mine.RemoveItem(s.Item(TraderCatalogue.Currency), 500));
        // Taking all the coins freed a slot, and the stone fills it again. The sale would now need
        // a new slot for its payment and has none.
        s.Give("Stone", 3);
        s.Frame();
        s.Drop(s.MineGrid, "Wood", s.OtherArea);
        s.Confirm("5");
        Assert.Equal((0, 5, 3), (s.Coins, s.Held("Wood"), s.Held("Stone")));
        // The popup closes on a refusal as it does on a trade, so the reason is looked for in the
        // log.
        Assert.True(s.Rt.Log.Contains("no room for the payment"));
    }

    [Fact]
    public void A_sale_to_a_shop_without_a_currency_keeps_the_goods_and_the_currency_is_neither_sold_nor_bought()
    {
        using var s = new Stall();
        s.Give("Wood", 5);
        s.Give(TraderCatalogue.Currency, 40);
        // Both positions are taken before any sale is tried. They stay good because every sale in
        // this test is refused and so takes nothing out of the list.
        int wood = s.Rt.In(() => s.Mine.Items.IndexOf(s.Entry(s.Mine, "Wood")));
        int coins = s.Rt.In(() => s.Mine.Items.IndexOf(s.Entry(s.Mine, TraderCatalogue.Currency)));
        Assert.Contains("the currency is not bought", s.Rt.In(() => s.Shop.SellFor(s.Me, coins, 10)));
        var money = s.Shop.Currency;
        s.Rt.In(() => s.Shop.Currency = null);
        Assert.Contains("without a currency", s.Rt.In(() => s.Shop.SellFor(s.Me, wood, 5)));
        // Coins are counted by the catalogue's currency name, not through the shop, so the total
        // can be read while the shop has no currency.
        Assert.Equal((5, 40), (s.Held("Wood"), s.Coins));
        // priced goods are not given away either, while what costs nothing is
        int axe = s.Rt.In(() => s.Shop.Inventory!.Items.IndexOf(s.Entry(s.Shop.Inventory!, "Axe")));
        Assert.Contains("no currency", s.Rt.In(() => s.Shop.BuyFor(s.Me, axe, 1)));
        // At a price of 0 there is nothing to pay, so the same purchase goes through without a
        // currency and leaves the 40 coins alone.
        s.Rt.In(() => s.Shop.Prices.First(p => p.Item!.ItemID == s.Item("Axe").ItemID).Price = 0);
        Assert.Null(s.Rt.In(() => s.Shop.BuyFor(s.Me, axe, 1)));
        Assert.Equal((1, 40), (s.Held("Axe"), s.Coins));
        s.Rt.In(() => s.Shop.Currency = money);
    }

    [Fact]
    public void A_second_drop_while_a_trade_waits_replaces_it_and_cancel_moves_nothing()
    {
        using var s = new Stall();
        s.Give(TraderCatalogue.Currency, 100);
        s.Open(s.Shop);
        s.Drop(s.OtherGrid, "Water Bottle", s.MineArea);
        s.Frame(3); // the first waits across frames
        Assert.True(s.Popup.Waits);
        s.Drop(s.OtherGrid, "Bandage", s.MineArea);
        s.Confirm("2");
        // Only the second trade is carried out: 2 bandages at 15 leave 100 - 30 = 70 coins, and no
        // bottle arrives.
        Assert.Equal((0, 2, 70), (s.Held("Water Bottle"), s.Held("Bandage"), s.Coins));
        // Further frames give the replaced trade time to turn up, should it still be waiting
        // somewhere.
        s.Frame(5);
        Assert.Equal((0, 2, 70), (s.Held("Water Bottle"), s.Held("Bandage"), s.Coins));

        s.Drop(s.OtherGrid, "Apple", s.MineArea);
        // A valid count is entered before the cancel, so the late OK would have something to buy
        // if the trade were still held.
        s.Rt.In(() => s.Popup.Number!.SetText("4"));
        s.Rt.In(() => s.Popup.Cancel());
        s.Rt.In(() => s.Popup.Ok()); // a late press after the popup closed
        s.Frame(5);
        Assert.False(s.Rt.In(() => s.Popup.gameObject.ActiveSelf));
        Assert.Equal((0, 70), (s.Held("Apple"), s.Coins));
    }

    [Fact]
    public void The_trader_stays_open_for_a_player_as_far_from_the_counter_as_the_use_ray_reaches()
    {
        using var s = new Stall();
        // the ray reaches 3 units from the eyes: to the front of the counter's end from nearly that far along the ground
        s.Open(s.Shop, away: 3.3f, aside: TraderStall.Width / 2 - 0.1f);
        // Ten frames give the trigger's distance check repeated chances to close at this spot,
        // which lies 0.1 inside the end of the counter.
        s.Frame(10);
        Assert.True(s.Rt.In(() => s.Shop.IsOpen));
        // walking off closes it, and the grid beside the player's with it
        s.Rt.In(() => s.Me.transform.Position += Vector3.Transform(new Vector3(0f, 0f, -3f), s.Shop.transform.Rotation));
        s.Frame(2);
        Assert.False(s.Rt.In(() => s.Shop.IsOpen));
        Assert.Null(s.OtherGrid.currentInventory);
    }

    [Fact]
    public void Walking_off_while_a_trade_waits_drops_it()
    {
        using var s = new Stall();
        s.Give(TraderCatalogue.Currency, 100);
        s.Open(s.Shop);
        s.Drop(s.OtherGrid, "Water Bottle", s.MineArea);
        s.Rt.In(() => s.Me.transform.Position += Vector3.Transform(new Vector3(0f, 0f, -8f), s.Shop.transform.Rotation));
        // The step back adds 8 units to the 1.2 the player stood at. That closes the shop, and the
        // waiting trade and its popup have to go with it, although nobody pressed Cancel.
        s.Frame(3);
        Assert.False(s.Rt.In(() => s.Popup.gameObject.ActiveSelf));
        // an OK that was on its way changes nothing
        s.Rt.In(() => s.Popup.Ok());
        s.Frame(3);
        Assert.Equal((0, 100), (s.Held("Water Bottle"), s.Coins));
    }

    [Fact]
    public void A_slot_dropped_on_its_own_grid_opens_no_popup()
    {
        using var s = new Stall();
        s.Give("Wood", 5);
        s.Open(s.Shop);
        var slot = s.Rt.In(() => s.MineGrid.SlotOf(s.Entry(s.Mine, "Wood")));
        s.Rt.In(() => s.MineArea.Drop(slot));
        var goods = s.Rt.In(() => s.OtherGrid.SlotOf(s.Entry(s.Shop.Inventory!, "Axe")));
        s.Rt.In(() => s.OtherArea.Drop(goods));
        // One check covers both drops, since a popup opened by either would still be waiting.
        Assert.False(s.Rt.In(() => s.Popup.gameObject.ActiveSelf));
    }

    [Fact]
    public void Dragged_with_the_pointer_onto_a_slot_of_the_players_grid_typed_and_confirmed_a_purchase_goes_through()
    {
        using var s = new Stall();
        s.Give(TraderCatalogue.Currency, 50);
        // The stone is there to be dropped on: the purchase must work over a filled slot, not just
        // over the empty part of the grid.
        s.Give("Stone", 2);
        // the digit typed below is also the key of quick slot 2, which holds the knife
        s.Rt.In(() => Assert.True(s.Mine.AddItemByItemData(s.Item("Knife"), 1, -1, 2)));
        s.Open(s.Shop);
        // Frees the pointer from the game's mouse lock, so that the positions fed below can act on
        // the page.
        s.Rt.In(() => MouseLock.MouseLocked = false);
        s.Frame(2);
        var feed = s.Rt.GetModule<InputSystem>().Feed;
        Vector2 Centre(GameObject go) => s.Rt.In(() => go.GetComponent<RectTransform>()!.ScreenRect is var r ? new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) : default);
        void MoveTo(Vector2 p) { feed.MoveMouseTo(p); s.Frame(); }
        // Each change of the button is followed by a frame, because a press and release within one
        // frame could not be told apart as a click.
        void Click(Vector2 p) { MoveTo(p); feed.SetMouseButton(MouseButton.Left, true); s.Frame(); feed.SetMouseButton(MouseButton.Left, false); s.Frame(); }

        var from = Centre(s.Rt.In(() => s.OtherGrid.SlotOf(s.Entry(s.Shop.Inventory!, "Bandage"))!.gameObject));
        var onto = Centre(s.Rt.In(() => s.MineGrid.SlotOf(s.Entry(s.Mine, "Stone"))!.gameObject));
        MoveTo(from);
        feed.SetMouseButton(MouseButton.Left, true);
        s.Frame();
        // Moves in six equal steps with a frame each, so the interface sees a drag under way and
        // not a jump. At i = 6 the pointer is exactly on the target, where it is then released.
        for (int i = 1; i <= 6; i++) MoveTo(Vector2.Lerp(from, onto, i / 6f));
        feed.SetMouseButton(MouseButton.Left, false);
        s.Frame(2);
        Assert.True(s.Rt.In(() => s.Popup.gameObject.ActiveSelf), "dropping a shop slot on the player's slot opened no popup");
        Assert.Contains("for 15 Coins", s.Popup.Description!.Text);

        // The click puts the field in edit, and one Backspace is enough because the count it
        // opened with, 1, is a single digit.
        Click(Centre(s.Popup.Number!.gameObject));
        feed.TapKey(Key.Backspace);
        s.Frame();
        // a key that types a character comes as both, as the window gives it
        feed.TapKey(Keys.Digit(3));
        feed.TypeText("3");
        s.Frame();
        Assert.Equal("3", s.Popup.Number.Text);
        // The description follows the field while it is edited: 3 bandages at 15 make 45 coins.
        Assert.Contains("Buy 3 Bandage for 45 Coins", s.Popup.Description.Text);
        // the digit went into the field, not to the quick slot it also names
        Assert.Null(s.Rt.In(() => s.Mine.collectorAttachedTemp));
        Click(Centre(s.Rt.In(() => s.Popup.transform.Find("OK")!.gameObject)));
        s.Frame(3);
        // 50 - 45 leaves 5 coins, and the 2 stones are still there: dropping on their slot neither
        // swapped nor replaced them.
        Assert.Equal((3, 5, 2), (s.Held("Bandage"), s.Coins, s.Held("Stone")));
        Assert.Equal(1, s.InShop("Bandage"));
    }
}
