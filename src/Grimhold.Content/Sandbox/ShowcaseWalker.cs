using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Sandbox;

/// <summary>
/// Walks a body of the showcase round a small circle on the ground (or in place) and sets its
/// animator's parameters the way the character code will: walking, and now and then an attack.
/// </summary>
public sealed class ShowcaseWalker : Behaviour
{
    public Terrain? Ground;
    public Vector3 Center;
    /// <summary>0 walks in place.</summary>
    public float Radius;
    /// <summary>Metres per second along the circle; negative goes the other way round.</summary>
    public float Speed = 1f;
    public bool Walking = true;
    /// <summary>Seconds between attacks (0: none); the first comes after <see cref="AttackOffset"/>.</summary>
    public float AttackEvery;
    public float AttackOffset;
    /// <summary>Four-legged bodies take other parameters.</summary>
    public bool Animal;

    float angle, untilAttack = -1;
    Animator? animator;

    public override void OnStart()
    {
        animator = GetComponent<Animator>();
        untilAttack = AttackEvery > 0 ? AttackOffset : -1;
        Place(0);
    }

    public override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (Radius > 0 && Walking) Place(dt);
        if (animator == null) return;
        if (Animal) animator.SetInteger(BodyAnimations.StateAnimation, Walking ? 1 : 0);
        else
        {
            animator.SetInteger(BodyAnimations.UpperState, 1);
            animator.SetInteger(BodyAnimations.LowerState, Walking ? 1 : 0);
        }
        if (untilAttack < 0) return;
        untilAttack -= dt;
        if (untilAttack > 0) return;
        untilAttack += AttackEvery;
        animator.SetTrigger(Animal ? BodyAnimations.Attacking : BodyAnimations.Shoot);
    }

    void Place(float dt)
    {
        if (Radius <= 0)
        {
            if (Ground != null) transform.Position = Center with { Y = Ground.GetHeight(Center.X, Center.Z) };
            return;
        }
        angle += Speed / Radius * dt;
        var at = Center + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * Radius;
        if (Ground != null) at.Y = Ground.GetHeight(at.X, at.Z);
        transform.Position = at;
        // facing along the circle
        var ahead = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)) * MathF.Sign(Speed);
        transform.Rotation = Quat.LookRotation(ahead);
    }
}
