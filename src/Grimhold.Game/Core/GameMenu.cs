using Grimhold.Engine;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Game.Core;

/// <summary>The pause menu of a playable level, opened and closed with Escape: resume or leave the game.</summary>
public sealed class GameMenu : Behaviour
{
    public Texture? BG;
    public bool Toggle;

    public override void OnFrame()
    {
        if (!GameInput.GetKeyDown(Key.Escape)) return;
        bool was = Toggle;
        Toggle = !Toggle;
        MouseLock.MouseLocked = was;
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
