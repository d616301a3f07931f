namespace Grimhold.Game.Character;

/// <summary>
/// The largest attack the host carries out when a client asks for it in its character's name. For
/// now a character's own bare attack sets them; held weapons raise them in <see cref="Of"/> once the
/// item catalogue has them.
/// </summary>
public readonly record struct AttackBounds(int MaxDirections, int MaxDamage, float MaxDistance, int MaxPenetrate, float MaxPush, float MinDot, float MaxOriginOffset)
{
    /// <summary>How far an attack may start beyond the character's attack offset: the host's copy of a joined player runs a little behind.</summary>
    public const float OriginSlack = 4f;
    /// <summary>Narrowest cone test of an overlap attack by a character that has none of its own.</summary>
    public const float DefaultMinDot = 0.5f;

    public static AttackBounds Of(CharacterSystem c)
    {
        float push = 1f, dot = DefaultMinDot;
        if (c is AnimalCharacter a)
        {
            push = MathF.Max(1f, a.Force);
            dot = a.DamageDirection;
        }
        return new AttackBounds(1, Math.Max(c.Damage, 0), MathF.Max(c.DamageLength, 0f), Math.Max(c.Penetrate, 0), push, dot, c.DamageOffset.Length() + OriginSlack);
    }
}
