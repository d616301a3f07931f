using Grimhold.Engine;

namespace Grimhold.Game.Items;

/// <summary>The item catalogue of the level. Declared here for the registry; the catalogue itself comes with the items.</summary>
public class ItemManager : Behaviour
{
    /// <summary>Prefix of generated item IDs.</summary>
    public string Suffix = "GH";
}
