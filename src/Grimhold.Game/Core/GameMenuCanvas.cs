using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Core;

/// <summary>The two operations of the canvas pause menu, wired to its buttons.</summary>
public sealed class GameMenuCanvas : Behaviour
{
    public void Resume() => MouseLock.MouseLocked = true;

    public void Disconnect()
    {
        Grimhold.gameManager?.QuitGame();
        MouseLock.MouseLocked = false;
    }
}
