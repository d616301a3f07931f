using Grimhold.Engine;

namespace Grimhold.Game.Combat;

/// <summary>Who an explosion or a projectile deals damage for.</summary>
public class DamageBase : Behaviour
{
    public string OwnerID = "";
    public string OwnerTeam = "";
}
