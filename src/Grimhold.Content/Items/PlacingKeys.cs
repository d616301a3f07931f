using Grimhold.Engine.Rendering;
using Grimhold.Game.World;

namespace Grimhold.Content.Items;

/// <summary>The keys that pair placing tools with placing areas, and the areas the levels offer.</summary>
public static class PlacingKeys
{
    /// <summary>Open ground: floors and boxes go here.</summary>
    public const string Ground = "Ground";
    /// <summary>A built floor: walls, doors and boxes go here.</summary>
    public const string Floor = "Floor";

    /// <summary>Makes a level's terrain open ground to build on.</summary>
    public static PlacingArea AddGround(Terrain ground) =>
        ground.gameObject.AddComponent(new PlacingArea { KeyPair = new List<string> { Ground } });
}
