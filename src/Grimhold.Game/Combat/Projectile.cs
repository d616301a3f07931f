using Grimhold.Engine;

namespace Grimhold.Game.Combat;

/// <summary>A thrown object with a fuse that leaves <see cref="Spawn"/> (an explosion) behind. Declared with the catalogue's values; flight and the fuse come with projectiles.</summary>
public class Projectile : DamageBase
{
    /// <summary>Fuse, in seconds.</summary>
    public float Duration = 3f;
    /// <summary>What the projectile leaves when it ends.</summary>
    public GameObject? Spawn;
}
