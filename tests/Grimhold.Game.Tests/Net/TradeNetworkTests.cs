/*
 * Runs a host and two clients in one process and checks that shop trades are decided by the host's
 * copy of the shop. The nested fixture joins both players, puts Ann at the counter with 100 coins
 * and waits until the three games agree. One test trades through the shop's popup, while the
 * others send the shop's request calls straight to the host with bad arguments or from too far
 * off. Code touching a game's objects runs inside that game's In call, and Pump or Run moves
 * frames so that messages can arrive.
 */
using System.Numerics;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.UI.Canvas;
using Grimhold.Game.World;
using Grimhold.Tests.Shared;

namespace Grimhold.Game.Tests.Net;

/// <summary>The trader of the hosted Zombie Land over 127.0.0.1: a client's purchase and sale decided by the host, and forged requests refused.</summary>
public class TradeNetworkTests
{
    /// <summary>
    /// Once constructed, Ann stands within use reach on the host with 100 coins, while Bo stays
    /// where he spawned. It owns the rig, so a test must dispose it to shut the three games down.
    /// </summary>
    sealed class Market : IDisposable
    {
        public readonly NetRig Net = GameRig.Hosting("zombieland");
        public readonly Runtime Ann, Bo;
        public readonly string AnnId;
        /// <summary>
        /// Three copies of Ann's character, one per game. Pair each with its own runtime: Own with
        /// Ann, OnHost with Net.Host, OnBo with Bo.
        /// </summary>
        public readonly PlayerCharacter Own, OnHost, OnBo;

        public Market()
        {
            Ann = Net.Join("Ann");
            Bo = Net.Join("Bo");
            AnnId = Ann.In(() => Grimhold.gameManager!.PlayerID);
            // The three lookups below dereference their results, so the character must have
            // arrived in each game first.
            Net.Pump(() => Character(Ann, AnnId) != null && Character(Net.Host, AnnId) != null && Character(Bo, AnnId) != null, maxFrames: 900);
            Own = Character(Ann, AnnId)!;
            OnHost = Character(Net.Host, AnnId)!;
            OnBo = Character(Bo, AnnId)!;
            // Ann walks up to the counter
            Ann.In(() =>
            {
                var counter = Shop(Ann).transform;
                // The offset is turned by the counter's rotation, so she ends up 1.2 units along
                // its local negative Z whichever way the counter faces.
                var p = counter.Position + Vector3.Transform(new Vector3(0f, 0f, -1.2f), counter.Rotation);
                p.Y = SceneObject.FindFirst<Terrain>()!.GetHeight(p.X, p.Z) + 0.1f;
                Own.transform.SetPositionAndRotation(p, Quaternion.Identity);
            });
            // She was moved on her own game, but the host judges distance by its copy, so the new
            // position needs frames to travel.
            Net.Run(60);
            Assert.True(Net.Host.In(() => Vector3.Distance(OnHost.transform.Position, Shop(Net.Host).transform.Position)) < ObjectTrigger.UseReach);
            // the host hands her coins, as a find or a sale would
            Net.Host.In(() => OnHost.inventory!.GrantSync(ItemCatalogue.Item(Net.Host, TraderCatalogue.Currency), 100, -1));
            // The grant is made on the host alone. Seeing 100 on both clients proves it was passed
            // on before a test begins counting.
            Net.Pump(() => Coins(Ann, Own) == 100 && Coins(Bo, OnBo) == 100);
            AllEqual();
        }

        /// <summary>
        /// Gives null while the character has not arrived or once it is destroyed, which lets a
        /// Pump condition poll it.
        /// </summary>
        public static PlayerCharacter? Character(Runtime rt, string id) =>
            rt.In(() => rt.Scene.FindAll<PlayerCharacter>().FirstOrDefault(c => c.ID == id && !c.IsDestroyed));

        public static ItemShop Shop(Runtime rt) => rt.In(() => rt.Scene.FindAll<ItemShop>().Single());

        /// <summary>
        /// Adds up the stacks of that name, so goods split over several slots count in full. Slots
        /// without an item match no name.
        /// </summary>
        public static int Held(Runtime rt, CharacterSystem c, string name) =>
            rt.In(() => c.inventory!.Items.Where(s => s.Item?.ItemName == name).Sum(s => s.Num));

        public static int Coins(Runtime rt, CharacterSystem c) => Held(rt, c, TraderCatalogue.Currency);

        public string Text(Runtime rt, CharacterSystem c) => rt.In(() => c.inventory!.GetItemDataText());

        /// <summary>Ann's inventory reads the same on the host, on her own game and on Bo's.</summary>
        public void AllEqual()
        {
            // Frames for late messages to land. Without them a copy could be compared while a
            // change is still on its way.
            Net.Run(10);
            string host = Text(Net.Host, OnHost);
            Assert.Equal(host, Text(Ann, Own));
            Assert.Equal(host, Text(Bo, OnBo));
        }

        public void Dispose() => Net.Dispose();
    }

    /// <summary>
    /// The coins trace the whole test: 100 less 3 bottles at 10 is 70, and half of 400 for the
    /// rifle brings it to 270.
    /// </summary>
    [Fact]
    public void A_clients_purchase_and_sale_through_the_popup_are_the_hosts_and_leave_every_copy_equal()
    {
        using var m = new Market();
        m.Ann.In(() => global::Grimhold.Game.Core.GameSettings.Current.SetCanvasInventory(true));
        var shop = Market.Shop(m.Ann);
        m.Ann.In(() => shop.Pickup(m.Own));
        m.Net.Run(2);
        var areas = m.Ann.In(() => m.Ann.Scene.FindAll<DropStockArea>(includeInactive: true));
        // The two grids differ by the type of their loader: one shows the player's items, the
        // other the shop's stock.
        var mineArea = areas.Single(a => a.loader is GUIPlayerItemLoader);
        var shopArea = areas.Single(a => a.loader is GUIIStockItemLoader);
        Assert.Same(m.Ann.In(() => shop.Inventory), shopArea.loader!.currentInventory);
        var popup = m.Ann.In(() => TooltipTrade.Instance!);

        // Follows a player's steps in order: drop a slot of one grid on the other, type a count,
        // confirm. The item must be in the grid, as First throws otherwise.
        void Trade(GUIItemLoader grid, string item, DropStockArea onto, string count)
        {
            var slot = m.Ann.In(() => grid.SlotOf(grid.currentInventory!.Items.First(s => s.Item?.ItemName == item)));
            Assert.NotNull(slot);
            m.Ann.In(() => onto.Drop(slot));
            m.Ann.In(() => popup.Number!.SetText(count));
            m.Ann.In(() => popup.Ok());
        }

        // three water bottles at 10: asked of the host, done by it
        int water = Market.Held(m.Ann, m.Own, "Water Bottle");
        Trade(shopArea.loader!, "Water Bottle", mineArea, "3");
        // Steps Ann's game without the host. Her coins must still read 100, which shows that her
        // game does not take the price on its own.
        m.Ann.Step(GameWorld.Frame);
        Assert.Equal(100, Market.Coins(m.Ann, m.Own));
        m.Net.Pump(() => Market.Coins(m.Ann, m.Own) == 70 && Market.Coins(m.Bo, m.OnBo) == 70);
        Assert.Equal(water + 3, Market.Held(m.Net.Host, m.OnHost, "Water Bottle"));
        m.AllEqual();

        // the rifle she carries, not on the trader's list: half its catalogue price of 400
        Assert.Equal(1, Market.Held(m.Ann, m.Own, "Rifle"));
        m.Net.Run(2);
        Trade(mineArea.loader!, "Rifle", shopArea, "1");
        m.Net.Pump(() => Market.Coins(m.Ann, m.Own) == 270 && Market.Held(m.Bo, m.OnBo, "Rifle") == 0);
        Assert.Equal(0, Market.Held(m.Net.Host, m.OnHost, "Rifle"));
        m.AllEqual();
        // Both trades could look right and still have left a refused request behind, so the host's
        // count is checked as well.
        Assert.Equal(0, m.Net.Host.In(() => Market.Shop(m.Net.Host).Refusals));
        // the shop's goods never run out on any copy
        foreach (var rt in new[] { m.Net.Host, m.Ann, m.Bo })
            Assert.Equal(1, rt.In(() => Market.Shop(rt).Inventory!.Items.Count(s => s.Item?.ItemName == "Water Bottle" && s.Num == 1)));
    }

    /// <summary>
    /// In the first row the price is 858,993,460 x 10 = 8,589,934,600, which is 2^33 + 8. Kept in
    /// 32 bits it would wrap to 8, a sum her 100 coins cover, so the count has to be bounded before
    /// the price is trusted.
    /// </summary>
    public static TheoryData<string, bool, string, int, string> Forged => new()
    {
        // case, a sale, the slot's item (none: a slot past the end), count, why
        { "a count past the limit, whose price would wrap in 32 bits", false, "Water Bottle", 858_993_460, "a count of" },
        { "more than her coins pay for", false, "Pistol", 1, "100 of the 180" },
        { "a slot the shop does not have", false, "", 1, "no goods in slot" },
        { "a negative count", true, "Rifle", -3, "a count of" },
        { "a slot she does not have", true, "", 1, "no items in slot" },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_trade_request_is_refused_by_the_host_and_changes_no_copy(string what, bool sale, string item, int count, string why)
    {
        using var m = new Market();
        string before = m.Text(m.Net.Host, m.OnHost);
        long refused = m.Net.Host.In(() => Network.Stats.Refused);
        var shop = Market.Shop(m.Ann);
        int index = m.Ann.In(() =>
        {
            // A sale indexes her own inventory and a purchase the shop's. An empty name gives an
            // index five past the list's length, and a missing item gives -1, which the assertion
            // below stops before it can pass as a refusal.
            var list = sale ? m.Own.inventory!.Items : shop.Inventory!.Items;
            return item.Length == 0 ? list.Count + 5 : list.FindIndex(s => s.Item?.ItemName == item);
        });
        Assert.True(index >= 0, what);
        // sent as a changed game would: straight to the host, past every bound the game keeps itself
        m.Ann.In(() => shop.GetComponent<NetworkView>()!.RPC(sale ? nameof(ItemShop.requestSell) : nameof(ItemShop.requestBuy), RPCMode.Server, index, count));
        m.Net.Pump(() => m.Net.Host.In(() => Market.Shop(m.Net.Host).Refusals) == 1);
        // Further frames after the refusal, so that a wrongly made change would have time to reach
        // the copies before they are compared.
        m.Net.Run(20);
        Assert.True(m.Net.Host.Log.Contains(why), $"{what}: the host's log does not say \"{why}\"");
        // Compared with the count taken earlier, because joining and setting up may have left it
        // above zero.
        Assert.True(m.Net.Host.In(() => Network.Stats.Refused) > refused);
        Assert.Equal(before, m.Text(m.Net.Host, m.OnHost));
        m.AllEqual();
    }

    [Fact]
    public void A_request_from_a_player_away_from_the_shop_is_refused()
    {
        using var m = new Market();
        string id = m.Bo.In(() => Grimhold.gameManager!.PlayerID);
        var bo = Market.Character(m.Net.Host, id)!;
        // The fixture moves Ann alone. This guards the premise that Bo is out of reach, without
        // which the test would prove nothing.
        Assert.True(m.Net.Host.In(() => Vector3.Distance(bo.transform.Position, Market.Shop(m.Net.Host).transform.Position)) > ObjectTrigger.UseReach);
        var shop = Market.Shop(m.Bo);
        m.Bo.In(() => shop.GetComponent<NetworkView>()!.RPC(nameof(ItemShop.requestBuy), RPCMode.Server, 0, 1));
        m.Net.Pump(() => m.Net.Host.In(() => Market.Shop(m.Net.Host).Refusals) == 1);
        // Bo was given no coins here, so the refusal count could not tell distance from poverty.
        // The logged reason does.
        Assert.True(m.Net.Host.Log.Contains("within"));
    }
}
