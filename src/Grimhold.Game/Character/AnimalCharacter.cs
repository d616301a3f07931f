using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>An animal: walks and bites. Its attack is an overlap cone in front of it, started by an animation event.</summary>
public class AnimalCharacter : CharacterSystem
{
    /// <summary>Least dot product of the bite's cone.</summary>
    public float DamageDirection = 0.5f;
    /// <summary>Length of the bite's direction: the cone compares Force × cos(angle) with <see cref="DamageDirection"/>, and the same vector pushes the dead body.</summary>
    public float Force = 70f;

    const string StateParam = "StateAnimation", AttackParam = "Attacking";

    public override void OnStart() => transform.Position += Vec.Up;

    public override void OnFrame()
    {
        UpdateFunction();
        if (Motor != null) Motor.inputJump = false;
        ApplyFallRule();
    }

    public override void PlayMoveAnimation(float magnitude)
    {
        if (animator != null) animator.SetInteger(StateParam, magnitude > 0.4f ? 1 : 0);
    }

    /// <summary>An attack stops the animal where it stands until the attack's end event.</summary>
    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (animator == null || !attacking) return;
        animator.SetTrigger(AttackParam);
        spdMovAtkMult = 0f;
    }

    /// <summary>
    /// Animation event of the attack: the bite. The attack plays on every peer, but only the peer
    /// that drives the animal bites; the others get the bite from it, and would otherwise resolve it twice.
    /// </summary>
    public void DoAttack()
    {
        if (!DrivenHere) return;
        DoOverlapDamage(transform.Position + DamageOffset, transform.Forward * Force, Damage, DamageLength, DamageDirection, "", Team);
    }

    /// <summary>Animation event.</summary>
    public void Leap()
    {
    }

    /// <summary>Animation event at the end of the attack: the animal walks again.</summary>
    public void AfterAttack() => spdMovAtkMult = 1f;
}
