using Grimhold.Engine;
using Grimhold.Game.Core;
using Grimhold.Game.UI.Immediate;

namespace Grimhold.Game.UI.Canvas;

/// <summary>
/// Shows one of the menu level's two front menus: the canvas one when the player chose the canvas
/// interface (the same setting as the in-play inventory), the immediate-mode one otherwise. A change
/// made on a settings page switches at once and lands on the other menu's settings page.
/// </summary>
public class FrontMenuChoice : Behaviour
{
    public MainMenu? Immediate;
    /// <summary>The canvas menu's root object (its panels and their canvas).</summary>
    public GameObject? CanvasRoot;
    public MainMenuManager? CanvasMenu;
    public string SettingsPanel = "Settings";
    [NotCopied] bool? shown;

    /// <summary>Whether the canvas menu is the one showing.</summary>
    public bool CanvasShown => shown == true;

    public override void OnCreate() => Apply(GameSettings.Current.CanvasInventory, fromSettings: false);

    public override void OnFrame()
    {
        bool wanted = GameSettings.Current.CanvasInventory;
        if (wanted == shown) return;
        bool fromSettings = wanted
            ? Immediate is { IsDestroyed: false, PageState: MainMenu.SettingsPage }
            : CanvasMenu != null && !CanvasMenu.IsDestroyed && CanvasMenu.IsPanelOpened(SettingsPanel);
        Apply(wanted, fromSettings);
    }

    void Apply(bool canvas, bool fromSettings)
    {
        bool switching = shown != null;
        shown = canvas;
        Log.Info(canvas ? "front menu: canvas panels" : "front menu: windows");
        bool menu = CanvasMenu != null && !CanvasMenu.IsDestroyed;
        if (!canvas && menu) CanvasMenu!.CloseAllPanels();
        if (CanvasRoot != null && !CanvasRoot.IsDestroyed) CanvasRoot.SetActive(canvas);
        if (Immediate != null && !Immediate.IsDestroyed)
        {
            Immediate.Enabled = !canvas;
            if (!canvas && switching) Immediate.PageState = fromSettings ? MainMenu.SettingsPage : MainMenu.MainPage;
        }
        if (canvas && switching && menu)
        {
            CanvasMenu!.OpenPanelByNameNoPreviousSave(MainMenuManager.MainPanel);
            if (fromSettings) CanvasMenu.OpenPanelByName(SettingsPanel);
        }
    }
}
