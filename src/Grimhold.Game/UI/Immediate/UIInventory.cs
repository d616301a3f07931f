using System.Globalization;
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.Net;

namespace Grimhold.Game.UI.Immediate;

/// <summary>
/// The local player's inventory and crafting window: the items carried, with use and drop, the
/// recipes, and the chosen recipe's ingredients against what is held, with its craft and cancel.
/// E opens and closes it, Escape closes it; while it is open the pointer is free and look and fire
/// are off.
/// </summary>
public class UIInventory : Behaviour
{
    public CharacterInventory? inventory;
    public ItemCrafterManager? crafterManager;
    public GuiSkin? Skin;
    [NotCopied] int page;
    [NotCopied] Vector2 scrollPosition;
    public Vector2 size = new(450, 350);
    [NotCopied] CharacterSystem? character;

    public const Key ToggleKey = Key.E;

    static readonly RuntimeLocal<bool> open = new(false);

    /// <summary>The local player's window is open (the pause menu leaves Escape to it then).</summary>
    public static bool IsOpen => open.Value;

    /// <summary>Which page shows: 0 items, 1 recipes, 2 the chosen recipe.</summary>
    public int Page => page;

    public override void OnStart()
    {
        page = 0;
        inventory = GetComponent<CharacterInventory>();
        character = GetComponent<CharacterSystem>();
        crafterManager = FindFirst<ItemCrafterManager>();
        if (Skin == null && Grimhold.styleManager is { } sm) Skin = sm.GetSkin(0);
    }

    bool Mine => character == null ? PeerRole.IsOffline : character.DrivenHere && (PeerRole.IsOffline || FPSController.IsLocalPlayers(character));

    public override void OnFrame()
    {
        // a level's canvas HUD has the keys; without one (a bare scene) the window answers E itself
        if (inventory == null || !Mine || GuiFocus.TextFieldFocused || Grimhold.Hud != null) return;
        if (!GameInput.GetKeyDown(ToggleKey)) return;
        if (!inventory.Toggle && FindFirst<GameMenu>() is { Toggle: true }) return; // the pause menu has the pointer
        SetOpen(!inventory.Toggle);
    }

    // after the pause menu's frame, which leaves this Escape to the open window
    public override void OnLateFrame()
    {
        if (Grimhold.Hud != null) return;
        if (inventory != null && inventory.Toggle && Mine && GameInput.GetKeyDown(Key.Escape)) SetOpen(false);
    }

    /// <summary>Opens or closes the window, freeing or capturing the pointer.</summary>
    public void SetOpen(bool show)
    {
        if (inventory == null) return;
        inventory.Toggle = show;
        open.Value = show;
        MouseLock.MouseLocked = !show;
    }

    public override void OnDisable()
    {
        if (inventory != null && inventory.Toggle && Mine) open.Value = false;
    }

    public override void OnGui()
    {
        size = new Vector2(450, 350);
        if (Skin != null) GUI.skin = Skin;
        if (PeerRole.IsNetworked && !Mine) return;
        if (inventory == null || !inventory.Toggle) return;
        var label = GUI.skin.Label;
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = 35;
        float x0 = Screen.Width / 2 - size.X * 0.5f, y0 = Screen.Height / 2 - size.Y * 0.5f;
        if (GUI.Button(new Rect(x0 - 10, y0 - 50, 100, 35), "Items")) page = 0;
        if (GUI.Button(new Rect(x0 + 95, y0 - 50, 100, 35), "Craft") && crafterManager != null) page = crafterManager.crafting ? 2 : 1;
        GUI.Box(new Rect(x0 - 10, y0 - 10, size.X + 20, size.Y + 20), "");
        GUI.BeginGroup(new Rect(x0, y0, size.X, size.Y));
        label.FontSize = 19;
        switch (page)
        {
            case 0: ItemsPage(); break;
            case 1: RecipesPage(); break;
            case 2: RecipePage(); break;
        }
        GUI.EndGroup();
    }

    static bool Shown(ItemCollector? entry) => entry?.Item != null && entry.Index != -1 && entry.Num > 0;

    Rect Content(int rows) => new(0, 0, size.X - 20, 35 * rows);

    void ItemsPage()
    {
        var items = inventory!.Items;
        int n = 0;
        foreach (var entry in items)
            if (entry != null && entry.Index != -1 && entry.Num > 0) n++;
        scrollPosition = GUI.BeginScrollView(new Rect(0, 0, size.X, size.Y), scrollPosition, Content(n));
        int row = 0;
        // a press changes the list, so it acts after the walk
        ItemCollector? use = null, drop = null;
        foreach (var entry in items)
        {
            if (!Shown(entry)) continue;
            float y = 35 * row++;
            GUI.Label(new Rect(20, y, 200, 30), entry.Item!.ItemName + " <color=lime>x " + entry.Num.ToString(CultureInfo.InvariantCulture) + "</color>");
            if (GUI.Button(new Rect(340, y, 50, 30), "Use")) use = entry;
            if (GUI.Button(new Rect(400, y, 30, 30), "X")) drop = entry;
        }
        GUI.EndScrollView();
        if (use != null) inventory.EquipItemByCollector(use);
        if (drop != null)
        {
            Log.Info("Drop from window: " + drop.Item!.ItemName + " x " + drop.Num.ToString(CultureInfo.InvariantCulture));
            // the slot's own count: a slot of one round drops one round, whatever a world stack of it gives
            inventory.DropItemByCollector(drop, drop.Num);
        }
    }

    void RecipesPage()
    {
        if (crafterManager == null) return;
        var list = crafterManager.ItemCraftList;
        scrollPosition = GUI.BeginScrollView(new Rect(0, 0, size.X, size.Y), scrollPosition, Content(list.Count));
        for (int i = 0; i < list.Count; i++)
        {
            var recipe = list[i];
            if (recipe?.ItemResult == null) continue;
            float y = 35 * i;
            GUI.Label(new Rect(20, y, 200, 30), recipe.ItemResult.ItemName);
            if (GUI.Button(new Rect(340, y, 100, 30), "Craft"))
            {
                crafterManager.ItemSelected = recipe;
                page = 2;
            }
        }
        GUI.EndScrollView();
    }

    void RecipePage()
    {
        // a finished or given-up craft leaves no recipe chosen: back to the list rather than a blank page
        if (crafterManager?.ItemSelected is not { } recipe)
        {
            page = 1;
            return;
        }
        var label = GUI.skin.Label;
        bool ready = true;
        scrollPosition = GUI.BeginScrollView(new Rect(0, 0, size.X, size.Y - 60), scrollPosition, Content(recipe.ItemNeeds.Count));
        for (int j = 0; j < recipe.ItemNeeds.Count; j++)
        {
            var need = recipe.ItemNeeds[j];
            if (need?.Item == null) continue;
            float y = 35 * j;
            int have = inventory!.GetItemNum(need.Item);
            label.Alignment = TextAnchor.MiddleLeft;
            GUI.Label(new Rect(20, y, 200, 30), need.Item.ItemName + "  <color=silver>X " + need.Num.ToString(CultureInfo.InvariantCulture) + "</color>");
            label.Alignment = TextAnchor.MiddleRight;
            if (have < need.Num)
            {
                GUI.Label(new Rect(340, y, 100, 30), "<color=red>Need " + (need.Num - have).ToString(CultureInfo.InvariantCulture) + "</color>");
                ready = false;
            }
            else GUI.Label(new Rect(340, y, 100, 30), "<color=lime>Ready</color>");
        }
        GUI.EndScrollView();
        if (!crafterManager.crafting)
        {
            if (GUI.Button(new Rect(10, size.Y - 50, size.X - 20, 40), "Craft") && ready) crafterManager.Craft(inventory);
        }
        else
        {
            label.Alignment = TextAnchor.MiddleLeft;
            int left = (int)MathF.Floor(crafterManager.CraftingDuration);
            GUI.Label(new Rect(10, size.Y - 50, size.X - 110, 40), "Crafting.. " + left.ToString(CultureInfo.InvariantCulture) + " s.");
            if (GUI.Button(new Rect(size.X - 110, size.Y - 50, 100, 40), "Cancel")) crafterManager.CancelCraft();
        }
    }
}
