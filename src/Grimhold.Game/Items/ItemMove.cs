using System.Globalization;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Net;
using Grimhold.Game.World;

namespace Grimhold.Game.Items;

/// <summary>
/// Moving units from one slot to another: within one inventory, or between a player's inventory
/// and a stock box the player stands at. The mover only asks; the host checks the request against
/// its own copies (whose inventories, where the mover stands, what the slot holds, how many, room)
/// and applies it to both sides on every copy, so two players reaching for one stack at once can
/// neither both get it nor lose it.
///
/// What happens on the target slot: the same stackable item takes the units; a different item
/// changes places with a whole stack; otherwise (part of a stack, or <see cref="Anywhere"/>) the
/// units join the target the way an add does.
/// </summary>
public static class ItemMove
{
    /// <summary>Target slot meaning "wherever the units fit".</summary>
    public const int Anywhere = -1;
    /// <summary>Steady rate of one client's move requests; each may make the host send a few calls to everyone.</summary>
    public const double MovesPerSecond = 10;
    /// <summary>Moves one client may make at once before the rate applies.</summary>
    public const double MoveBurst = 20;

    sealed class Bucket
    {
        public double Tokens = MoveBurst;
        public double At;
    }

    static readonly RuntimeLocal<Dictionary<int, Bucket>?> buckets = new(null);

    static ItemManager? Catalogue => Grimhold.itemManager;

    /// <summary>
    /// Asks for <paramref name="num"/> units of slot <paramref name="fromSlot"/> of <paramref name="from"/>
    /// to go to slot <paramref name="toSlot"/> of <paramref name="to"/> (or <see cref="Anywhere"/>).
    /// Offline the move is decided here; otherwise the host decides, its own moves included. False
    /// when nothing was asked or, offline, the move was refused.
    /// </summary>
    public static bool Request(CharacterInventory? from, int fromSlot, CharacterInventory? to, int toSlot, int num)
    {
        if (from == null || to == null || num < 1 || fromSlot < 0 || fromSlot >= from.Items.Count) return false;
        var slot = from.Items[fromSlot];
        if (slot.Item == null) return false;
        if (PeerRole.IsOffline)
        {
            if (Decide(from, fromSlot, slot.Index, to, toSlot, num, sender: null) is not { } why) return true;
            Log.Info($"nothing moved from {from.gameObject.Name} to {to.gameObject.Name}: {why}");
            return false;
        }
        if (from.NetworkViewer is not { ViewID: not 0 } view || to.NetworkViewer is not { ViewID: not 0 } target) return false;
        view.RPC(nameof(CharacterInventory.requestMove), RPCMode.Server, fromSlot, slot.Index, target.ViewID, toSlot, num);
        return true;
    }

    /// <summary>
    /// On the deciding peer: checks the move and, when it holds, applies it on every copy. Null when
    /// done, else why not. <paramref name="sender"/> is the asking player (none offline, where the
    /// one player may move anything); <paramref name="item"/> is the catalogue position the asker
    /// saw in the slot, so a slot another player changed meanwhile is not taken for it.
    /// </summary>
    public static string? Decide(CharacterInventory from, int fromSlot, int item, CharacterInventory to, int toSlot, int num, int? sender)
    {
        string? why = Apply(from, fromSlot, item, to, toSlot, num, sender);
        // the server's log tells what went into which box
        if (why == null && from != to && to.GetComponent<ItemStocker>() != null)
            Log.Info($"{to.gameObject.Name}: {Catalogue?.GetItem(item)?.ItemName} x {num.ToString(CultureInfo.InvariantCulture)} put in");
        return why;
    }

    static string? Apply(CharacterInventory from, int fromSlot, int item, CharacterInventory to, int toSlot, int num, int? sender)
    {
        if (Catalogue is not { } catalogue) return "no item catalogue";
        if (sender is { } s && s != 0 && !Take(s)) return string.Create(CultureInfo.InvariantCulture, $"more than {MovesPerSecond} moves a second");
        if (Who(from, to, sender) is { } refused) return refused;

        if (fromSlot < 0 || fromSlot >= from.Items.Count || from.Items[fromSlot] is not { Item: not null, Num: > 0 } src) return $"no items in slot {fromSlot}";
        if (src.Index != item) return $"slot {fromSlot} holds no item {item}";
        if (num < 1 || num > src.Num) return $"a count of {num} from a stack of {src.Num}";
        if (toSlot < Anywhere || toSlot >= to.Items.Count) return $"no slot {toSlot} to move to";
        if (catalogue.GetItem(src.Index) is not { } template) return "an item the catalogue does not have";
        var dst = toSlot == Anywhere ? null : to.Items[toSlot];
        bool same = from == to;
        if (same && (dst == null || dst == src)) return "a move onto the slot it comes from";

        if (dst is { Item: not null } && dst.Index == src.Index && template.Stack)
        {
            if (dst.Num > int.MaxValue - num) return "a stack that cannot hold that many more";
            to.AddToSlotSync(toSlot, src.Index, num);
            from.RemoveSlotSync(fromSlot, num);
            return null;
        }
        if (dst is { Item: not null } && num == src.Num)
        {
            if (same)
            {
                to.SwapSlotsSync(fromSlot, toSlot);
                return null;
            }
            if (!OtherStack(to, dst, src.Index) && !OtherStack(from, src, dst.Index))
            {
                int dItem = dst.Index, dNum = dst.Num, dTag = dst.NumTag;
                int sItem = src.Index, sNum = src.Num, sTag = src.NumTag;
                to.SetSlotSync(toSlot, sItem, sNum, sTag);
                from.SetSlotSync(fromSlot, dItem, dNum, dTag);
                return null;
            }
        }
        if (same) return "part of a stack onto another item of the same inventory";
        if (!to.AddItemTest(template, num)) return "no room in the inventory it goes to";
        if (template.Stack && StackOf(to, src.Index) is { } joined && joined.Num > int.MaxValue - num) return "a stack that cannot hold that many more";
        to.AddSync(template, num, src.NumTag);
        from.RemoveSlotSync(fromSlot, num);
        return null;
    }

    /// <summary>
    /// Whose inventories: a move within one inventory is its owner's; between two, one is the mover's
    /// and the other a stock box its living character stands at. Offline the one player moves anything.
    /// </summary>
    static string? Who(CharacterInventory from, CharacterInventory to, int? sender)
    {
        if (sender is { } player && Mover(from, to, player) is { } refused) return refused;
        // a box keeps only what it can store: one without an entry of its own takes and gives nothing
        foreach (var side in from == to ? new[] { from } : new[] { from, to })
            if (side.GetComponent<ItemStocker>() is { } stock)
            {
                if (!stock.HasEntry) return "a box without a store entry of its own";
                stock.LoadStock();
            }
        return null;
    }

    static string? Mover(CharacterInventory from, CharacterInventory to, int player)
    {
        bool ownsFrom = Owns(from, player), ownsTo = Owns(to, player);
        if (from == to) return ownsFrom ? null : "not its own inventory";
        if (!ownsFrom && !ownsTo) return "neither inventory is its own";
        var mine = ownsFrom ? from : to;
        var other = ownsFrom ? to : from;
        if (other.character != null || other.GetComponent<ItemStocker>() is not { } box) return "the other inventory is no stock box";
        if (Projectile.CharacterOf(new NetworkPlayer(player), box.transform.Position, ObjectTrigger.UseReach) is not { } user || user.inventory != mine)
            return $"no living character of its own within {ObjectTrigger.UseReach.ToString(CultureInfo.InvariantCulture)} of the box";
        return null;
    }

    static bool Owns(CharacterInventory inventory, int player) =>
        inventory.character is { IsDestroyed: false } c && c.ID == player.ToString(CultureInfo.InvariantCulture);

    /// <summary>Another slot than <paramref name="except"/> holding a stack of that stackable item: a swap would make a second stack.</summary>
    static bool OtherStack(CharacterInventory inventory, ItemCollector except, int item)
    {
        if (Catalogue?.GetItem(item) is not { Stack: true }) return false;
        foreach (var slot in inventory.Items)
            if (slot != except && slot.Item != null && slot.Index == item) return true;
        return false;
    }

    static ItemCollector? StackOf(CharacterInventory inventory, int item)
    {
        foreach (var slot in inventory.Items)
            if (slot.Item != null && slot.Index == item) return slot;
        return null;
    }

    // one bucket per client, forgotten when the client leaves
    static bool Take(int sender)
    {
        var all = buckets.Value ??= new Dictionary<int, Bucket>();
        if (all.Count > Network.Connections.Length)
            foreach (int n in all.Keys.ToArray())
                if (!Array.Exists(Network.Connections, p => p.Number == n)) all.Remove(n);
        double now = Clock.Time;
        if (!all.TryGetValue(sender, out var b)) all[sender] = b = new Bucket { At = now };
        b.Tokens = Math.Min(MoveBurst, b.Tokens + Math.Max(0, now - b.At) * MovesPerSecond);
        b.At = now;
        if (b.Tokens < 1) return false;
        b.Tokens -= 1;
        return true;
    }
}
