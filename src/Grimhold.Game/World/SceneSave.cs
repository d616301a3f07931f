using Grimhold.Engine;

namespace Grimhold.Game.World;

/// <summary>Saved placed objects of the level. Declared here for the registry; restoring comes with the world objects.</summary>
public class SceneSave : Behaviour
{
    public bool AutoSave = true;
    public float SaveInterval = 3f;
    public bool ClearEveryplay;

    /// <summary>Restores the objects placed in this level; comes with the world objects.</summary>
    public virtual void LoadObjectPlacing()
    {
    }
}
