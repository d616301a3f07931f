using Grimhold.Engine;

namespace Grimhold.Game.Combat;

/// <summary>A blast that hurts and pushes what lies around it. Declared with the catalogue's values; the blast comes with explosions.</summary>
public class Explosion : DamageBase
{
    /// <summary>Life time of the explosion object, in seconds.</summary>
    public float Duration = 3f;
    public float Force = 100f;
    public float Radius = 30f;
    /// <summary>Damage at the centre.</summary>
    public int Damage = 100;
    /// <summary>Colliders with these tags shield what lies behind them.</summary>
    public List<string> BlockerTag = new() { "Scene" };
}
