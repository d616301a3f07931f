namespace Grimhold.Game.Character;

/// <summary>
/// The largest attack the host carries out when a client asks for it in its character's name: the
/// character's own bare attack, raised to the catalogue values of the weapon it holds (its rays,
/// damage, reach, penetration and push) when its inventory really has that item, and the fastest
/// rate at which it may attack.
/// </summary>
public readonly record struct AttackBounds(int MaxDirections, int MaxDamage, float MaxDistance, int MaxPenetrate, float MaxPush, float MinDot, float MaxOriginOffset, float MinInterval)
{
    /// <summary>How far an attack may start beyond the character's attack offset: the host's copy of a joined player runs a little behind.</summary>
    public const float OriginSlack = 4f;
    /// <summary>Narrowest cone test of an overlap attack by a character that has none of its own.</summary>
    public const float DefaultMinDot = 0.5f;
    /// <summary>Fastest bare attack of a character that holds no weapon.</summary>
    public const float BareInterval = 0.25f;

    public static AttackBounds Of(CharacterSystem c)
    {
        float push = 1f, dot = DefaultMinDot;
        if (c is AnimalCharacter a)
        {
            push = MathF.Max(1f, a.Force);
            dot = a.DamageDirection;
        }
        var bounds = new AttackBounds(1, Math.Max(c.Damage, 0), MathF.Max(c.DamageLength, 0f), Math.Max(c.Penetrate, 0), push, dot,
            c.DamageOffset.Length() + OriginSlack, BareInterval);
        var weapon = HeldWeapon(c);
        if (weapon == null) return bounds;
        return bounds with
        {
            MaxDirections = Math.Max(weapon.BulletNum, 1),
            MaxDamage = Math.Max(bounds.MaxDamage, Math.Max(weapon.Damage, 0)),
            MaxDistance = MathF.Max(bounds.MaxDistance, weapon.Distance),
            MaxPenetrate = Math.Max(bounds.MaxPenetrate, weapon.MaxPenetrate),
            MaxPush = MathF.Max(bounds.MaxPush, weapon.Force),
            MinInterval = MathF.Max(weapon.FireRate, 0f),
        };
    }

    /// <summary>
    /// The weapon the character holds as far as the host can tell: the first-person model its
    /// equipment shows, if its inventory has that item, else its bare hands.
    /// </summary>
    public static FPSWeaponEquipment? HeldWeapon(CharacterSystem c)
    {
        var inv = c.inventory;
        if (inv == null) return null;
        if (inv.FPSEquipment is FPSWeaponEquipment held && !held.IsDestroyed && Holds(inv, held.ItemID)) return held;
        return inv.DefaultHand as FPSWeaponEquipment;
    }

    static bool Holds(Items.CharacterInventory inv, string id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        foreach (var slot in inv.Items)
            if (slot.Item != null && slot.Item.ItemID == id && slot.Num > 0) return true;
        return false;
    }
}
