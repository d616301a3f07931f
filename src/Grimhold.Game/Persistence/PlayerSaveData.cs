/*
 * Carries a save between character, store and save text; create it with new, since default skips
 * the initializers and leaves its strings null.
 */
namespace Grimhold.Game.Persistence;

/// <summary>One character's saved state in one level.</summary>
public struct PlayerSaveData
{
    public string UID = "";
    public string ItemData = "";
    public string EquipData = "";
    public int FPSItemIndex;
    public string PlayerName = "";
    public string CharacterKey = "";
    public string Position = "";
    public string LevelName = "";
    public int Food;
    public int Water;
    public int Health;

    public PlayerSaveData() { }
}
