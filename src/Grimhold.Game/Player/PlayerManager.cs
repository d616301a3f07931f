using Grimhold.Engine;

namespace Grimhold.Game.Player;

/// <summary>
/// Gets the local player's character into the world. Only the spawn switches that the game flow
/// resets live here so far; spawning itself comes with the player lifecycle.
/// </summary>
public class PlayerManager : Behaviour
{
    public float SaveInterval = 5f;
    public bool SavePlayer = true;
    public bool ManualSpawn;
    public bool DisabledSpawn;
    bool savePlayerTemp = true;

    public override void OnStart() => savePlayerTemp = SavePlayer;

    public void Reset()
    {
        ManualSpawn = false;
        DisabledSpawn = false;
        SavePlayer = savePlayerTemp;
    }

    /// <summary>Spawns the local player; the spawn protocol comes with the player lifecycle.</summary>
    public virtual void RequestSpawnPlayer()
    {
    }

    /// <summary>On the server, removes the character(s) of player <paramref name="id"/>.</summary>
    public virtual void RemovePlayerCharacter(string id)
    {
    }
}
