namespace Grimhold.Game.Persistence;

/// <summary>One entry of the character list: who plays it, its key and its model.</summary>
public struct CharacterSaveData
{
    public string PlayerName = "";
    public string CharacterKey = "";
    public int CharacterIndex;

    public CharacterSaveData() { }
}
