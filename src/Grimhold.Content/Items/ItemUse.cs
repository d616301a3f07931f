namespace Grimhold.Content.Items;

/// <summary>
/// The values an item's use takes: a weapon's damage, rate, reach, pellets, spread and magazine
/// with the name of its ammunition; what a consumable gives; an explosive's blast and fuse. Only
/// the values of the item's kind are read.
/// </summary>
public sealed record ItemUse
{
    public static readonly ItemUse None = new();

    public int Damage { get; init; }
    /// <summary>Seconds between attacks.</summary>
    public float Rate { get; init; } = 0.5f;
    /// <summary>Reach of an attack, in metres.</summary>
    public float Range { get; init; } = 1.5f;
    /// <summary>Rays per shot.</summary>
    public int Pellets { get; init; } = 1;
    /// <summary>Spread half-width in thousandths of the view direction.</summary>
    public float Spread { get; init; }
    /// <summary>Targets one ray passes through.</summary>
    public int Penetrate { get; init; } = 1;
    /// <summary>Fires while the trigger is held.</summary>
    public bool Automatic { get; init; }
    public int Magazine { get; init; }
    /// <summary>Rounds loaded per reload step (shells go in one by one).</summary>
    public int ReloadStep { get; init; }
    /// <summary>Name of the ammunition item; null for weapons that use none.</summary>
    public string? Ammo { get; init; }
    /// <summary>Animation type of the attack.</summary>
    public int Animation { get; init; }
    public int Food { get; init; }
    public int Water { get; init; }
    public int Health { get; init; }
    /// <summary>Reach of an explosive's blast, in metres.</summary>
    public float Blast { get; init; }
    /// <summary>Seconds from the throw to the blast.</summary>
    public float Fuse { get; init; } = 3f;
    /// <summary>Keys of the placing areas a buildable goes on (one empty key: areas left with the default keys).</summary>
    public IReadOnlyList<string> PlaceOn { get; init; } = new[] { "" };
    /// <summary>Keys of the placing area a built object makes of itself; none when empty.</summary>
    public IReadOnlyList<string> Offers { get; init; } = Array.Empty<string>();
    /// <summary>Field of view (degrees) a gun's sights zoom to; 0: no zoom.</summary>
    public float Zoom { get; init; }
    /// <summary>Degrees a shot throws the view up.</summary>
    public float Kick { get; init; }
    /// <summary>A buildable whose built object is a stock box.</summary>
    public bool Stores { get; init; }
}
