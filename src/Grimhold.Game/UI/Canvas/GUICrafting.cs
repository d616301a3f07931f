using System.Globalization;
using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The expanded recipe row: the craft button while no job runs and the needs are met, and the
/// progress of this recipe's job. Crafting goes through the crafting manager, as the inventory
/// window's does, so a client's job is the host's to check and complete.
/// </summary>
public class GUICrafting : GUICraft
{
    public ValueBar? Process;
    public Button? CraftButton;

    public override void OnStart()
    {
        base.OnStart();
        if (Process != null) Process.gameObject.SetActive(false);
        if (CraftButton != null) CraftButton.gameObject.SetActive(false);
    }

    public override void OnFrame()
    {
        if (Grimhold.itemCraftManager is not { } manager) return;
        if (Process != null)
        {
            bool mine = manager.crafting && manager.ItemSelected != null && manager.ItemSelected == Crafter;
            SetShown(Process.gameObject, mine);
            if (mine)
            {
                Process.ValueMax = 1f;
                Process.Value = 1f - manager.CraftingDurationNormalize;
                int left = (int)MathF.Floor(MathF.Max(0f, manager.CraftingDuration));
                Process.CustomText = left.ToString(CultureInfo.InvariantCulture) + " SEC.";
            }
        }
        if (CraftButton != null)
        {
            if (manager.crafting) SetShown(CraftButton.gameObject, false);
            else if (PlayingInventory() is { } inventory) SetShown(CraftButton.gameObject, manager.CheckNeeds(Crafter, inventory));
        }
        ShowRow();
    }

    static void SetShown(GameObject go, bool shown)
    {
        if (go.ActiveSelf != shown) go.SetActive(shown);
    }

    static Items.CharacterInventory? PlayingInventory() =>
        Grimhold.playerManager?.playingCharacter is { IsDestroyed: false } c ? c.inventory : null;

    /// <summary>The craft button: start this recipe for the playing character; unmet needs change nothing.</summary>
    public void ConfirmCraft()
    {
        if (Grimhold.itemCraftManager is not { } manager || PlayingInventory() is not { } inventory || Crafter == null) return;
        // a running job is not replaced from here: the button is hidden while one runs
        if (manager.crafting) return;
        manager.ItemSelected = Crafter;
        if (!manager.Craft(inventory)) manager.ItemSelected = null;
    }

    /// <summary>The cancel button: stop this recipe's job (only this one's), then collapse the row.</summary>
    public void CancelCraft()
    {
        if (Grimhold.itemCraftManager is { crafting: true } manager && manager.ItemSelected == Crafter) manager.CancelCraft();
        Craft();
    }
}
