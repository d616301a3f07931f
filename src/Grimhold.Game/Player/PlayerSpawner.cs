using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Game.Player;

/// <summary>
/// Marks an area where player characters may appear: the object's position widened by its x and z
/// scale. Levels place these; spawning at them comes with the player lifecycle.
/// </summary>
public class PlayerSpawner : Behaviour
{
    public Vector3 Offset = new(0, 1, 0);
}
