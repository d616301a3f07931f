using System.Numerics;

namespace Grimhold.Game.Character;

/// <summary>A first-person controller that ladders can make climb.</summary>
public interface ILadderClimber
{
    /// <summary>The last movement input in the character's own axes; its forward part sets the climbing speed.</summary>
    Vector3 ClimbInput { get; }

    /// <summary>Moves the character straight up by <paramref name="speed"/> units per second for this step.</summary>
    void Climb(float speed);
}
