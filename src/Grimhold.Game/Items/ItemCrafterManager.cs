using System.Globalization;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Net;

namespace Grimhold.Game.Items;

/// <summary>
/// The crafting queue of the local player: one job at a time, its ingredients tested when it starts
/// and every frame while it runs, consumed only when it completes and only when the result fits.
/// In a network game crafting is done where the inventory's truth is kept: a client runs the timer
/// for its window and asks the host, which keeps one job per player, tests the ingredients in its
/// copy when the time is up, and consumes and grants on every copy.
/// </summary>
public class ItemCrafterManager : Behaviour
{
    /// <summary>The recipes, in the order the crafting window shows them.</summary>
    public List<ItemCrafter> ItemCraftList = new();
    /// <summary>The recipe of the running or chosen job.</summary>
    [NotCopied] public ItemCrafter? ItemSelected;
    [NotCopied] CharacterInventory? characterInventory;
    [NotCopied] public bool crafting;
    [NotCopied] float timeTemp;
    /// <summary>Seconds left in the running job.</summary>
    [NotCopied] public float CraftingDuration;
    /// <summary>The part of the job still to run, from 1 at the start down to 0.</summary>
    [NotCopied] public float CraftingDurationNormalize;

    [NotCopied] NetworkView? view;
    [NotCopied] readonly Dictionary<int, Job> jobs = new();
    [NotCopied] int refusals;

    sealed record Job(int Recipe, CharacterInventory Inventory, float Started);

    /// <summary>Requests about crafting refused from peers that may not make them.</summary>
    public int Refusals => refusals;

    /// <summary>Jobs the host runs for its clients' players (one per player at most).</summary>
    public int RemoteJobs => jobs.Count;

    public override void OnCreate() => view = GetComponent<NetworkView>();

    public override void OnEnable()
    {
        crafting = false;
        CraftingDurationNormalize = 0f;
    }

    public void CraftSelected(ItemCrafter? item) => ItemSelected = item;

    /// <summary>Starts the job of <see cref="ItemSelected"/> for the inventory; false when its needs are not met or its result would not fit.</summary>
    public bool Craft(CharacterInventory? inventory)
    {
        if (ItemSelected == null || inventory == null) return false;
        characterInventory = inventory;
        if (!CheckNeeds(ItemSelected, inventory) || !ResultFits(ItemSelected, inventory)) return false;
        crafting = true;
        timeTemp = Clock.Time;
        CraftingDuration = ItemSelected.CraftTime;
        CraftingDurationNormalize = 1f;
        if (AsksHost) view!.RPC(nameof(requestCraft), RPCMode.Server, ItemCraftList.IndexOf(ItemSelected));
        if (ItemSelected.CraftTime <= 0f) CraftComplete();
        return true;
    }

    /// <summary>True when every need with an item is met by the count of the first slot of that item.</summary>
    public bool CheckNeeds(ItemCrafter? crafter, CharacterInventory? inventory)
    {
        if (crafter == null || inventory == null) return false;
        foreach (var need in crafter.ItemNeeds)
            if (need?.Item != null && inventory.GetItemNum(need.Item) < need.Num) return false;
        return true;
    }

    /// <summary>Whether the inventory can take the recipe's result as it is now (before the ingredients go).</summary>
    public static bool ResultFits(ItemCrafter? crafter, CharacterInventory? inventory)
    {
        if (crafter?.ItemResult == null || inventory == null || crafter.NumResult < 1) return false;
        var template = Grimhold.itemManager?.CloneItemData(crafter.ItemResult) ?? crafter.ItemResult;
        return inventory.AddItemTest(template, crafter.NumResult);
    }

    public void CancelCraft()
    {
        bool was = crafting;
        Stop();
        if (was && AsksHost) view!.RPC(nameof(requestCancelCraft), RPCMode.Server);
    }

    public override void OnFrame()
    {
        if (crafting && ItemSelected != null && characterInventory != null)
        {
            float time = ItemSelected.CraftTime;
            CraftingDuration = timeTemp + time - Clock.Time;
            CraftingDurationNormalize = time > 0f ? Math.Clamp(CraftingDuration / time, 0f, 1f) : 0f;
            if (!CheckNeeds(ItemSelected, characterInventory))
            {
                Log.Info("stop crafting");
                CancelCraft();
            }
            else if (timeTemp + time <= Clock.Time) CraftComplete();
        }
        if (crafting && ItemSelected == null) Stop();
        if (PeerRole.IsHost) StepJobs();
        else if (jobs.Count > 0) jobs.Clear();
    }

    /// <summary>Finishes the job: here offline and on the host; a client's result comes from the host's job.</summary>
    public void CraftComplete()
    {
        if (characterInventory != null && ItemSelected != null && !AsksHost) Complete(ItemSelected, characterInventory);
        Log.Info("craft complete");
        Stop();
    }

    void Stop()
    {
        CraftingDurationNormalize = 0f;
        crafting = false;
        ItemSelected = null;
    }

    bool AsksHost => PeerRole.IsClient && view != null;

    // on the authoritative peer: tested again, since the wait let anything happen to the inventory
    bool Complete(ItemCrafter recipe, CharacterInventory inventory)
    {
        if (inventory.IsDestroyed || !CheckNeeds(recipe, inventory) || !ResultFits(recipe, inventory))
        {
            Log.Info("craft of " + (recipe.ItemResult?.ItemName ?? "nothing") + " not completed: an ingredient is gone or the result does not fit");
            return false;
        }
        foreach (var need in recipe.ItemNeeds)
            if (need?.Item != null && need.Num > 0) inventory.TakeSync(need.Item, need.Num);
        return inventory.GrantSync(recipe.ItemResult, recipe.NumResult, -1);
    }

    // ---- the host's jobs for its clients -----------------------------------------------------------

    /// <summary>A client's craft, on the host: the recipe by position, for the sender's own character.</summary>
    [RemoteCall(From.Clients)]
    public void requestCraft(int recipe, NetworkMessageInfo info)
    {
        if (!PeerRole.IsHost) return;
        int sender = info.Sender.Number;
        if (recipe < 0 || recipe >= ItemCraftList.Count || ItemCraftList[recipe] == null)
        {
            Refuse(nameof(requestCraft), sender, $"no recipe {recipe}");
            return;
        }
        if (InventoryOf(sender) is not { } inventory)
        {
            Refuse(nameof(requestCraft), sender, "no living character of its own");
            return;
        }
        var crafter = ItemCraftList[recipe];
        // a new job replaces the player's last one, as on the player's own peer
        jobs.Remove(sender);
        if (!CheckNeeds(crafter, inventory) || !ResultFits(crafter, inventory))
        {
            Log.Info($"craft of recipe {recipe} for player {sender} not started: its ingredients or room are missing on the host");
            return;
        }
        if (crafter.CraftTime <= 0f) Complete(crafter, inventory);
        else jobs[sender] = new Job(recipe, inventory, Clock.Time);
    }

    [RemoteCall(From.Clients)]
    public void requestCancelCraft(NetworkMessageInfo info)
    {
        if (PeerRole.IsHost) jobs.Remove(info.Sender.Number);
    }

    void StepJobs()
    {
        if (jobs.Count == 0) return;
        List<int>? done = null;
        foreach (var (player, job) in jobs)
        {
            var recipe = job.Recipe < ItemCraftList.Count ? ItemCraftList[job.Recipe] : null;
            if (recipe == null || job.Inventory.IsDestroyed) { (done ??= new()).Add(player); continue; }
            if (job.Started + recipe.CraftTime > Clock.Time) continue;
            Complete(recipe, job.Inventory);
            (done ??= new()).Add(player);
        }
        if (done != null) foreach (int p in done) jobs.Remove(p);
    }

    static CharacterInventory? InventoryOf(int player)
    {
        string id = player.ToString(CultureInfo.InvariantCulture);
        foreach (var c in FindAll<CharacterSystem>())
            if (c.isAlive && !c.IsDestroyed && c.ID == id && c.inventory != null) return c.inventory;
        return null;
    }

    void Refuse(string method, int sender, string why)
    {
        Network.Stats.Refused++;
        refusals++;
        if (refusals <= 5 || refusals % 50 == 0) Log.Warn($"refused {method} from player {sender}: {why} ({refusals} so far)");
    }
}
