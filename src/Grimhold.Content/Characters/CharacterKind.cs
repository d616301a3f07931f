namespace Grimhold.Content.Characters;

/// <summary>Which character component a template carries, and with it what else it needs.</summary>
public enum CharacterKind
{
    /// <summary>A player's character: <c>PlayerCharacter</c>, with an eye point, an inventory and a dropper.</summary>
    Player,
    /// <summary>A human-shaped AI character: <c>HumanCharacter</c>.</summary>
    Human,
    /// <summary>A four-legged AI character: <c>AnimalCharacter</c>, biting on its attack's animation event.</summary>
    Animal,
}
