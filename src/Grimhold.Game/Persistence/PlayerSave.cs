using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Game.Persistence;

/// <summary>The saved-player store. Declared here for the registry and the character's hooks; saving comes with persistence.</summary>
public class PlayerSave : Behaviour
{
    /// <summary>Creates a saved character and assigns its key; fails until persistence is built.</summary>
    public virtual CreateResult CreateCharacter(CharacterSaveData character) => new();

    public virtual void RemoveCharacter(CharacterSaveData character)
    {
    }

    /// <summary>Replaces a character's save with a blank one (a dead character starts afresh).</summary>
    public virtual void DeleteSave(string userID, string characterKey, string userName)
    {
    }

    /// <summary>Parses a save text and puts it into the character.</summary>
    public virtual void ReceiveDataAndApply(string text, CharacterSystem character)
    {
    }
}
