using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Game.Character;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// The level's HUD on the canvas: feeds its health, food and water bars from the playing character
/// and turns the E, Escape and Tab keys into its pages (inventory, in-game menu, scoreboard). The
/// pointer is held for look when the last of the pages that need it free closes, and freed when one opens.
/// </summary>
public class CharacterHUDCanvas : PanelsManager
{
    public const string Inventory = "Inventory", InGameMenu = "InGameMenu", Scoreboard = "Scoreboard", Craft = "Craft", InventoryTrade = "InventoryTrade";

    CharacterLiving? living;
    public GameObject? Canvas;
    public ValueBar? HPbar;
    public ValueBar? FoodBar;
    public ValueBar? WaterBar;
    // whether the pages that free the pointer were open when this HUD last set the lock
    bool? freed;

    /// <summary>The other inventory shown beside the player's (a stock box's), and its title; none when closed.</summary>
    public Items.CharacterInventory? SecondInventory { get; private set; }
    public string SecondTitle { get; private set; } = "";

    /// <summary>The grid of the second inventory on the canvas inventory page, when the level has one.</summary>
    public GUIIStockItemLoader? SecondItemLoader;

    /// <summary>
    /// Shows <paramref name="inventory"/> beside the player's. One open already (another box or shop)
    /// is let go first, so it cannot later close the new one's page when its user walks off.
    /// </summary>
    public void OpenSecondInventory(Items.CharacterInventory? inventory, string title)
    {
        if (SecondInventory is { } was && was != inventory)
        {
            if (!was.IsDestroyed && was.GetComponent<World.ObjectTrigger>() is { } owner) owner.OnExit();
            if (SecondInventory != null) CloseSecondInventory();
        }
        SecondInventory = inventory;
        SecondTitle = title ?? "";
        OpenPanelByName(InventoryTrade);
        // on the canvas the box's grid opens beside the player's
        if (SecondItemLoader != null && Core.GameSettings.Current.CanvasInventory)
        {
            SecondItemLoader.OpenInventory(inventory, SecondTitle);
            OpenPanelByName(Inventory);
        }
    }

    public void CloseSecondInventory()
    {
        SecondInventory = null;
        ClosePanelByName(InventoryTrade);
        if (SecondItemLoader != null && SecondItemLoader.currentInventory != null)
        {
            SecondItemLoader.OpenInventory(null, "");
            SecondItemLoader.Clear();
            ClosePanelByName(Inventory);
        }
    }

    // the HUD starts with every page closed
    public override void OnCreate() => DisableAllPanels();

    public override void OnFrame()
    {
        if (Grimhold.playerManager is not { } pm || Canvas == null) return;
        var character = pm.playingCharacter;
        if (character == null || character.IsDestroyed)
        {
            living = null;
            Canvas.SetActive(false);
            return;
        }
        Canvas.SetActive(true);
        InputController();
        if (HPbar != null)
        {
            HPbar.Value = character.HP;
            HPbar.ValueMax = character.HPmax;
        }
        if (living != null && !living.IsDestroyed)
        {
            if (FoodBar != null)
            {
                FoodBar.Value = living.Hungry;
                FoodBar.ValueMax = living.HungryMax;
            }
            if (WaterBar != null)
            {
                WaterBar.Value = living.Water;
                WaterBar.ValueMax = living.WaterMax;
            }
        }
        else living = character.GetComponent<CharacterLiving>();
    }

    /// <summary>The first of E, Escape and Tab pressed this frame opens or closes its page; then the pointer lock follows the open pages.</summary>
    public void InputController()
    {
        // letters typed into the chat line are not commands
        if (GuiFocus.TextFieldFocused) return;
        if (GameInput.GetKeyDown(Key.E)) Lock(!TogglePanelByName(Inventory));
        // Escape puts away an open inventory or crafting page before it brings up the menu
        else if (GameInput.GetKeyDown(Key.Escape) && (IsPanelOpened(Inventory) || IsPanelOpened(Craft)))
        {
            ClosePanelByName(Inventory);
            ClosePanelByName(Craft);
            Lock(true);
        }
        else if (GameInput.GetKeyDown(Key.Escape))
        {
            bool opened = TogglePanelByName(InGameMenu);
            Lock(!opened);
            // only opening the menu asks for an advertisement, and the request holds itself to once a minute
            if (opened) Ads.AdRequests.MenuOpened();
        }
        else
        {
            if (GameInput.GetKeyDown(Key.Tab)) TogglePanelByName(Scoreboard);
            // set when the pages change only: leaving the game or dying frees the pointer, and that must hold
            bool free = IsPanelOpened(InGameMenu) || IsPanelOpened(Inventory) || IsPanelOpened(Craft) || IsPanelOpened(InventoryTrade) || SecondInventory != null;
            // the first look leaves the pointer to the player manager, which took it as the character
            // came, unless a page that needs it is open already (a box opened at once)
            if (freed == null)
            {
                if (free) Lock(false);
                else freed = false;
            }
            else if (freed != free) Lock(!free);
        }
    }

    void Lock(bool locked)
    {
        MouseLock.MouseLocked = locked;
        freed = !locked;
    }
}
