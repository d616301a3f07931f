/*
 * Loads the playable levels one at a time and checks the scene each one sets up: teams, terrain,
 * trees, managers, spawn areas, enemy spawners, and sky and fog. Each test boots a runtime, loads
 * a level inside rt.In and steps one frame before it reads the scene. Distances are worked out
 * from the transforms of the objects found, so moving a spawner or resizing its area in a level
 * can break these tests.
 */
using System.Numerics;
using Grimhold.Content;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Core;
using Grimhold.Game.Items;
using Grimhold.Game.World;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Content;

public class LevelContentTests
{
    [Theory]
    [InlineData("zombieland", "")]
    [InlineData("sandbox", "")]
    [InlineData("training", "PUPPY KITTY")]
    public void Only_the_arena_offers_teams(string level, string teams)
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load(level));
        rt.Step(GameWorld.Frame);
        // A level with no levelTeams and one with an empty team list both come out as no teams.
        // The names are joined in order, so swapping the two teams would fail.
        Assert.Equal(teams, rt.In(() => string.Join(" ", Grimhold.levelTeams?.Teams ?? Array.Empty<string>())));
    }

    [Theory]
    [InlineData("zombieland", 512f, 2)]
    [InlineData("sandbox", 256f, 1)]
    [InlineData("training", 200f, 4)]
    public void Each_playable_level_has_its_own_ground_trees_camera_and_spawn_areas_on_it(string level, float size, int spawners)
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load(level));
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            var terrain = Assert.Single(SceneObject.FindAll<Terrain>());
            Assert.Equal(size, terrain.Size);
            Assert.True(terrain.Trees.Count > 50, $"{terrain.Trees.Count} trees");
            // Tree positions are relative to the terrain's origin, while Contains takes world
            // coordinates, so the origin is added first.
            Assert.All(terrain.Trees, t => Assert.True(terrain.Contains(terrain.Origin.X + t.Position.X, terrain.Origin.Z + t.Position.Z)));
            Assert.NotNull(Camera.Main);
            Assert.NotEmpty(SceneObject.FindAll<Light>());
            Assert.NotNull(SceneObject.FindFirst<GrimholdManager>());
            Assert.NotNull(Grimhold.playerManager);
            Assert.NotNull(Grimhold.scoreManager);
            Assert.NotNull(Grimhold.chatLog);
            Assert.NotNull(Grimhold.styleManager?.GetSkin(0));
            var points = SceneObject.FindAll<PlayerSpawner>();
            Assert.Equal(spawners, points.Count);
            foreach (var p in points)
            {
                var pos = p.transform.Position;
                Assert.True(terrain.Contains(pos.X, pos.Z), $"{p.gameObject.Name} is off the ground");
                // Height is measured from the ground under the spawner's centre, so a spawner on a
                // hill is judged by the hill and not by world zero.
                Assert.InRange(pos.Y - terrain.GetHeight(pos.X, pos.Z), 0.5f, 5f);
            }
        });
    }

    [Theory]
    [InlineData("zombieland")]
    [InlineData("sandbox")]
    public void A_newcomer_at_any_spawn_spot_wakes_no_spawner_and_stands_well_away_from_the_ones_always_awake(string level)
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load(level));
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            var enemies = SceneObject.FindAll<Game.AI.EnemySpawner>();
            Assert.NotEmpty(enemies);
            foreach (var p in SceneObject.FindAll<PlayerSpawner>())
            {
                var c = p.transform.Position;
                // the farthest corner of the spawn area is where a newcomer comes nearest
                float reach = new Vector2(p.transform.LocalScale.X, p.transform.LocalScale.Z).Length() / 2f;
                foreach (var e in enemies)
                {
                    // Horizontal distance from the enemy spawner to the spawn area's centre, less
                    // the area's half diagonal. An area of 6 by 8 has a reach of 5, so a spawner
                    // 40 m from its centre counts as 35 m away.
                    var d = Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(e.transform.Position.X, e.transform.Position.Z)) - reach;
                    // A spawner that waits for players is compared with its own X scale, which
                    // serves as its waking radius here; the others need a fixed 30 m of clearance.
                    if (e.PlayerEnter)
                        Assert.True(d > e.transform.LocalScale.X, $"{e.gameObject.Name} wakes for a newcomer at {p.gameObject.Name} ({d:0} m)");
                    else
                        Assert.True(d > 30f, $"{e.gameObject.Name} keeps its zombies {d:0} m from {p.gameObject.Name}");
                }
            }
        });
    }

    [Fact]
    public void Training_is_a_fair_arena_whose_two_team_bases_mirror_each_other_far_apart()
    {
        using var rt = GameWorld.Booted();
        rt.In(() => Level.Load("training"));
        rt.Step(GameWorld.Frame);
        rt.In(() =>
        {
            Assert.NotNull(Grimhold.deathMatch);
            var points = SceneObject.FindAll<PlayerSpawner>();
            // the death-match mode addresses spawners 0 and 1 as the two teams' bases
            var (a, b) = (points[0].transform, points[1].transform);
            float apart = Vector3.Distance(a.Position, b.Position);
            Assert.True(apart > 100f, $"team bases only {apart} m apart");
            // The bases mirror each other across the plane Z = 0: same X and same scale, with Z of
            // opposite sign, equal to three decimals.
            Assert.Equal((a.Position.X, a.LocalScale), (b.Position.X, b.LocalScale));
            Assert.Equal(a.Position.Z, -b.Position.Z, 3);

            // every item spawner has its twin, of the same items and size, in the mirror image
            static (float, float, string, int, Vector3) Kind(ItemSpawner s, bool mirrored) =>
                (MathF.Round(s.transform.Position.X, 2), MathF.Round(mirrored ? -s.transform.Position.Z : s.transform.Position.Z, 2),
                 string.Join(",", s.Item.Select(i => i?.ItemName)), s.ItemMax, s.transform.LocalScale);
            var spawners = SceneObject.FindAll<ItemSpawner>();
            Assert.NotEmpty(spawners);
            // Both lists are sorted, so the order in which the spawners are found does not matter.
            // A spawner at X 10, Z 40 appears as (10, -40) in the mirrored list and therefore
            // needs a twin at Z -40 with the same items, maximum and scale.
            Assert.Equal(spawners.Select(s => Kind(s, false)).OrderBy(k => k), spawners.Select(s => Kind(s, true)).OrderBy(k => k));

            // and what lies about loose is as near to one base as to the other
            var loose = SceneObject.FindAll<ItemData>().Where(d => d.GetType() == typeof(ItemData)
                && !spawners.Any(s => s.Spawned.Contains(d.gameObject))).ToList();
            // Loose means exactly of type ItemData, not a derived class, and not put down by one
            // of the item spawners, whose fairness the mirror check already covers.
            Assert.NotEmpty(loose);
            foreach (var d in loose)
            {
                // Only the difference between the two distances counts: 60 m and 50 m pass, 60 m
                // and 40 m do not.
                float toA = Vector3.Distance(d.transform.Position, a.Position), toB = Vector3.Distance(d.transform.Position, b.Position);
                Assert.True(MathF.Abs(toA - toB) < 15f, $"{d.ItemName} lies {toA:0} m from PUPPY and {toB:0} m from KITTY");
            }
        });
    }

    [Fact]
    public void Levels_differ_in_sky_and_fog()
    {
        using var rt = GameWorld.Booted();
        var looks = new List<(Color sky, float fog)>();
        foreach (var level in GrimholdContent.PlayableLevels)
        {
            rt.In(() => Level.Load(level));
            rt.Step(GameWorld.Frame);
            // The look is read after the frame step and stored before the next level is loaded
            // into the same runtime.
            var look = rt.GetModule<RenderWorld>().Look;
            looks.Add((look.SkyColor, look.FogDensity));
        }
        // Sky and fog are compared as a pair, so two levels may share one of them as long as the
        // other differs.
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }
}
