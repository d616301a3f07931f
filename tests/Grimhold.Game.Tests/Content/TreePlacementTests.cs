/*
 * Loads a level and compares each tree of its single terrain with the boxes of the solid objects
 * and with the player spawn points. Level.Load asks for the level and the following Step brings it
 * in, so the scene is searched after that step.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Content;

public class TreePlacementTests
{
    [Theory]
    [InlineData("zombieland", 0)]
    [InlineData("sandbox", 10)]   // the motor course and the targets
    [InlineData("training", 0)]
    public void No_tree_grows_through_a_solid_object_or_a_spawn_area(string level, int leastSolids)
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load(level));
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            var terrain = Assert.Single(SceneObject.FindAll<Terrain>());
            // solid things a player walks on or against: drawn objects with a collider
            var solids = SceneObject.FindAll<MeshRenderer>()
                .Where(r => r.GetComponent<Collider>() is { IsTrigger: false } && r.Mesh != null)
                .Select(r => (r.gameObject.Name, Box: r.WorldBounds))
                .ToList();
            // Without a least count the sandbox row would also pass if the search found no solids
            // and the loop below had nothing to compare.
            Assert.True(solids.Count >= leastSolids, $"only {solids.Count} solid objects found");
            var spawns = SceneObject.FindAll<PlayerSpawner>().Select(s => s.transform.Position).ToList();
            for (int i = 0; i < terrain.Trees.Count; i++)
            {
                var p = terrain.TreeWorldPosition(i);
                // Half a unit for each unit of scale: a tree of scale 2 keeps 1 unit clear on each
                // side of a box.
                float trunk = 0.5f * terrain.Trees[i].Scale;
                foreach (var (name, box) in solids)
                {
                    // The box is widened by the trunk in X and Z, then must overlap the height
                    // from 0.5 below the tree's foot to 4 above it. A roof starting 5 above the
                    // foot does not count.
                    bool inside = p.X > box.Min.X - trunk && p.X < box.Max.X + trunk && p.Z > box.Min.Z - trunk && p.Z < box.Max.Z + trunk
                        && box.Max.Y > p.Y - 0.5f && box.Min.Y < p.Y + 4f;
                    Assert.False(inside, $"tree {i} at {p} stands in {name} ({box})");
                }
                foreach (var s in spawns)
                    Assert.True(new Vector2(p.X - s.X, p.Z - s.Z).Length() > 3f, $"tree {i} at {p} stands on the spawn point at {s}");
            }
        });
    }
}
