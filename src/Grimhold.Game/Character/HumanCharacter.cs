namespace Grimhold.Game.Character;

/// <summary>A human-shaped AI character: the humanoid animation parameters, the fall rule and the death bookkeeping.</summary>
public class HumanCharacter : CharacterSystem
{
    public override void OnStart() => HumanoidStart();

    public override void OnFrame() => HumanoidFrame();

    public override void PlayMoveAnimation(float magnitude) => HumanoidMoveAnimation(magnitude);

    public override void PlayAttackAnimation(bool attacking, int attacktype) => HumanoidAttackAnimation(attacking, attacktype);

    public override void OnThisThingDead() => CountDeath();
}
