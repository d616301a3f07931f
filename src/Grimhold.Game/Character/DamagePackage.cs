using System.Numerics;

namespace Grimhold.Game.Character;

/// <summary>
/// One hit, handed by every attack to whatever it reaches. Copied by value; a default package
/// (a message sent without an argument) has null strings, which receivers read as "".
/// </summary>
public struct DamagePackage
{
    /// <summary>World point of the hit.</summary>
    public Vector3 Position;
    /// <summary>Direction of the attack; its length is the push given to a dead body.</summary>
    public Vector3 Direction;
    /// <summary>Surface normal at the hit, or for overlap attacks the unit vector from the attack origin to the target.</summary>
    public Vector3 Normal;
    /// <summary>Damage before the receiver's multiplier.</summary>
    public int Damage;
    /// <summary>Attacker's ID (may be empty).</summary>
    public string ID;
    /// <summary>Attacker's team (may be empty).</summary>
    public string Team;

    public DamagePackage(Vector3 position, Vector3 direction, Vector3 normal, int damage, string? id, string? team)
    {
        Position = position;
        Direction = direction;
        Normal = normal;
        Damage = damage;
        ID = id ?? "";
        Team = team ?? "";
    }

    public override readonly string ToString() => $"hit {Damage} at {Position} dir {Direction} by '{ID}' team '{Team}'";
}
