using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Game.Core;

/// <summary>The pause menu of a playable level, opened and closed with Escape: resume or leave the game.</summary>
public sealed class GameMenu : Behaviour, UI.Canvas.IPanelScreen
{
    public GuiSkin? skin;
    public Texture? BG;
    public bool Toggle;
    /// <summary>The settings page is open in place of the buttons.</summary>
    public bool SettingsOpen;
    readonly UI.Immediate.SettingsScreen settings = new();

    // the game's skin, as on the main menu, unless the level set one
    public override void OnStart()
    {
        if (skin == null && Grimhold.styleManager is { } sm) skin = sm.GetSkin(0);
    }

    /// <summary>Open as a page of the canvas HUD, which then has the Escape key.</summary>
    public bool PanelShown
    {
        get => Toggle;
        set
        {
            Toggle = value;
            SettingsOpen = false;
        }
    }

    public override void OnFrame()
    {
        // with a canvas HUD, Escape is its key: one press must not open and close the menu at once
        if (Grimhold.Hud != null || !GameInput.GetKeyDown(Key.Escape)) return;
        if (UI.Immediate.UIInventory.IsOpen) return; // this Escape closes the inventory window
        bool was = Toggle;
        Toggle = !Toggle;
        SettingsOpen = false;
        MouseLock.MouseLocked = was;
        if (Toggle) Ads.AdRequests.MenuOpened();
    }

    public override void OnGui()
    {
        if (!Toggle) return;
        if (skin != null) GUI.skin = skin;
        int hw = Screen.Width / 2, hh = Screen.Height / 2;
        if (BG != null) GUI.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), BG);
        if (SettingsOpen)
        {
            if (settings.Draw()) SettingsOpen = false;
            return;
        }
        if (GUI.Button(new Rect(hw - 130, hh - 80, 260, 50), "Resume")) Resume();
        if (GUI.Button(new Rect(hw - 130, hh - 20, 260, 50), "Disconnect")) Disconnect();
        if (GUI.Button(new Rect(hw - 130, hh + 40, 260, 50), "Settings")) SettingsOpen = true;
        var label = GUI.skin.Label;
        label.FontSize = 50;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Normal.TextColor = Color.White;
        // not "Main menu": the game goes on behind it, and "Disconnect" is the way to the main menu
        GUI.Label(new Rect(0, hh - 180, Screen.Width, 30), "Game menu");
    }

    /// <summary>"Resume": closes the menu and captures the pointer again.</summary>
    public void Resume()
    {
        Toggle = false;
        MouseLock.MouseLocked = true;
    }

    /// <summary>"Disconnect": leaves the game; the level change removes the menu.</summary>
    public void Disconnect()
    {
        Grimhold.gameManager?.QuitGame();
        MouseLock.MouseLocked = false;
    }
}
