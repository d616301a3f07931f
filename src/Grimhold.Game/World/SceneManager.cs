using Grimhold.Engine;

namespace Grimhold.Game.World;

/// <summary>Trees and time of day of the level. Declared here for the registry; comes with the world objects.</summary>
public class SceneManager : Behaviour
{
}
