using Grimhold.Engine;

namespace Grimhold.Game.Persistence;

/// <summary>The saved-player store. Declared here for the registry; saving comes with persistence.</summary>
public class PlayerSave : Behaviour
{
    /// <summary>Creates a saved character and assigns its key; fails until persistence is built.</summary>
    public virtual CreateResult CreateCharacter(CharacterSaveData character) => new();

    public virtual void RemoveCharacter(CharacterSaveData character)
    {
    }
}
