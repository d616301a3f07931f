/*
 * Checks where building pieces may be placed: first how the key lists of an area and a tool match,
 * then how a position is resolved to an area, and last both together with the sandbox's real
 * tools. Area builds a small slab for the first runtime tests, while Tool fetches a placing item
 * from the catalogue so that its own keys are used. A lookup needs an entered runtime, and the
 * tests run a frame after adding areas before they look one up.
 */
using System.Numerics;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Items;
using Grimhold.Game.Tests.Flow;
using Grimhold.Game.World;

namespace Grimhold.Game.Tests.Combat;

public class PlacingAreaTests
{
    /// <summary>
    /// The slab reaches 2 to each side of the given point and 0.1 above it. Null keys give an empty
    /// list, to see what enabling makes of it.
    /// </summary>
    static PlacingArea Area(Runtime rt, string[]? keys, Vector3 at = default, bool snap = false)
    {
        using var _ = rt.Enter();
        var go = new GameObject("Area") { Tag = "scene" };
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = new Vector3(4f, 0.2f, 4f) });
        var area = go.AddComponent(new PlacingArea { Snap = snap, KeyPair = keys == null ? new List<string>() : keys.ToList() });
        rt.Scene.Add(go);
        return area;
    }

    /// <summary>
    /// Two empty lists match although they share nothing, but an empty list against one holding the
    /// empty text does not.
    /// </summary>
    [Theory]
    [InlineData(new[] { "" }, new[] { "" }, true)]                    // both left with the default key
    [InlineData(new[] { "Floor", "Wall" }, new[] { "Wall" }, true)]
    [InlineData(new[] { "Floor", "Wall" }, new[] { "Roof" }, false)]
    [InlineData(new[] { "Floor" }, new[] { "Roof", "Floor" }, true)]  // any shared key will do
    [InlineData(new[] { "Floor" }, new[] { "floor" }, false)]        // exact text
    [InlineData(new[] { "" }, new[] { "Wall" }, false)]
    [InlineData(new string[0], new string[0], true)]                  // before it is enabled: both empty
    [InlineData(new string[0], new[] { "" }, false)]
    public void Keys_match_when_the_two_lists_share_one(string[] area, string[] tool, bool match) =>
        Assert.Equal(match, new PlacingArea { KeyPair = area.ToList() }.KeyPairChecker(tool));

    [Fact]
    public void An_area_never_keeps_an_empty_list_once_enabled_so_an_empty_tool_matches_nothing()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var area = Area(rt, keys: null);
        // Joining the scene has already put the default key, an empty text, into the list.
        Assert.Equal(new[] { "" }, area.KeyPair);
        Assert.False(area.KeyPairChecker(Array.Empty<string>()));
        Assert.True(area.KeyPairChecker(new[] { "" }));
    }

    [Fact]
    public void The_host_finds_a_matching_area_under_a_position_and_nothing_elsewhere()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Area(rt, new[] { "Floor" }, new Vector3(0, 0, 0));
        var snapping = Area(rt, new[] { "Floor" }, new Vector3(10, 0, 0), snap: true);
        // Lets the new colliders take effect before positions are looked up.
        rt.RunFrames(1, 1f / 60f);
        using var _ = rt.Enter();
        var wall = new[] { "Floor" };
        // The slab's top is at 0.1, so a point 0.1 above it is still accepted, while the one at
        // height 2 below is not.
        Assert.NotNull(PlacingArea.At(new Vector3(1.5f, 0.2f, -1f), wall));  // on the top face
        Assert.Null(PlacingArea.At(new Vector3(1.5f, 0.2f, -1f), new[] { "Ground" }));
        Assert.Null(PlacingArea.At(new Vector3(5f, 0.2f, 0f), wall));        // beside it
        Assert.Null(PlacingArea.At(new Vector3(1.5f, 2f, 0f), wall));        // in the air above it
        Assert.Same(snapping, PlacingArea.At(new Vector3(10f, 0.1f, 0f), wall));
        // This point is over the slab, which reaches to 12, so it is the snapping that refuses it
        // and not the distance.
        Assert.Null(PlacingArea.At(new Vector3(11.5f, 0.1f, 0f), wall));     // a snapping area takes only its own point
        // A position that is not a number finds no area, and the lookup must not throw on it.
        Assert.Null(PlacingArea.At(new Vector3(float.NaN, 0f, 0f), wall));
    }

    static FPSItemPlacing Tool(Runtime rt, string item) => (FPSItemPlacing)ItemCatalogue.Item(rt, item)!.ItemFPS!;

    [Fact]
    public void In_the_sandbox_floors_go_on_the_ground_and_walls_only_on_built_floors()
    {
        using var rt = GameWorld.Playing("sandbox");
        using var _ = rt.Enter();
        var terrain = rt.Scene.FindAll<Terrain>().Single();
        var spot = new Vector3(30f, 0f, -30f);
        // The height comes from the terrain, so the spot lies on the ground whatever its shape
        // there.
        spot.Y = terrain.GetHeight(spot.X, spot.Z);
        var floor = Tool(rt, "Wooden Floor");
        var wall = Tool(rt, "Wooden Wall");
        var box = Tool(rt, "Storage Box");
        Assert.NotNull(PlacingArea.At(spot, floor.KeyPair));
        Assert.NotNull(PlacingArea.At(spot, box.KeyPair));
        Assert.Null(PlacingArea.At(spot, wall.KeyPair));

        // the floor's placed stage is an area of its own for walls, doors and boxes
        var built = SceneObject.Instantiate(floor.Item!.GetComponent<ObjectSpawn>()!.Item!, spot, Quaternion.Identity);
        // The built floor needs a frame before it can be found as an area.
        rt.RunFrames(1, 1f / 60f);
        // The top is read from the collider's bounds, so the test holds for a floor of another
        // thickness.
        var top = built.GetComponent<BoxCollider>()!.Bounds.Max.Y;
        var onFloor = new Vector3(spot.X, top, spot.Z);
        // Comparing with the floor's own component shows that the floor answers here, not the
        // ground beneath it.
        Assert.Same(built.GetComponent<PlacingArea>(), PlacingArea.At(onFloor, wall.KeyPair));
        Assert.NotNull(PlacingArea.At(onFloor, Tool(rt, "Wooden Door").KeyPair));
        Assert.False(built.GetComponent<PlacingArea>()!.KeyPairChecker(floor.KeyPair)); // no floor on a floor
    }
}
