using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>
/// The player characters of one runtime, from their creation to their removal, so a question about
/// them (who made this hit) need not walk the scene.
/// </summary>
public sealed class PlayerCharacters : RuntimeModule
{
    readonly List<PlayerCharacter> live = new();

    /// <summary>Every created and not yet removed player character; a reader still checks it is alive and active.</summary>
    public IReadOnlyList<PlayerCharacter> All => live;

    internal void Add(PlayerCharacter c)
    {
        if (!live.Contains(c)) live.Add(c);
    }

    internal void Remove(PlayerCharacter c) => live.Remove(c);

    /// <summary>The runtime's list, or null where the character is in no scene.</summary>
    public static PlayerCharacters? Of(Component c) => c.gameObject.Scene?.Runtime.GetModule<PlayerCharacters>();

    public static PlayerCharacters Of(Runtime rt) => rt.GetModule<PlayerCharacters>();
}
