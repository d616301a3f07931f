using Grimhold.Engine;

namespace Grimhold.Game.Combat;

/// <summary>A straight-flying visual (a bullet tracer): forward at <see cref="Speed"/>, gone after <see cref="Life"/> seconds.</summary>
public class ProjectileMove : Behaviour
{
    /// <summary>Units per second.</summary>
    public float Speed = 100f;

    public const float Life = 2f;

    public override void OnCreate() => Destroy(gameObject, Life);

    public override void OnFixedStep() => transform.Position += transform.Forward * Speed * Clock.FixedDeltaTime;
}
