using Grimhold.Engine;

namespace Grimhold.Game.Character;

/// <summary>
/// A trigger volume that makes a first-person character climb while it stays inside: forward input
/// climbs, backward input descends, and the motor keeps the character from falling off.
/// </summary>
public class Ladder : Behaviour
{
    public override void OnTriggerStay(Collider other)
    {
        if (other == null || other.IsDestroyed) return;
        var climber = other.GetComponent<ILadderClimber>();
        climber?.Climb(climber.ClimbInput.Z);
    }
}
