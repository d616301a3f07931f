/*
 * Checks where a spawner places things and what it creates, on a flat terrain of known height.
 * Field builds a level with the terrain and one spawner, and the tests then ask that spawner for
 * points or objects directly. The seed is fixed, so the random points are the same on each run.
 */
using System.Numerics;
using Grimhold.Content.Levels;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Flow;

namespace Grimhold.Game.Tests.Player;

public class PlayerSpawnerTests
{
    const float Ground = 4f;

    /// <summary>A flat terrain <see cref="Ground"/> units high and one spawner over its middle.</summary>
    static (Runtime Rt, PlayerSpawner Spawner) Field(float scale, float height)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 5 });
        PlayerSpawner? spawner = null;
        rt.Levels.Register("field", b =>
        {
            // The height of 8 times the flat sample of 0.5 gives a ground level of 4, the value of
            // Ground.
            LevelKit.AddTerrain(b, 200f, Ground / 0.5f, 17, (_, _) => 0.5f);
            var go = b.Create("SpawnPoint");
            // X and Z differ in size and sign, so swapped axes or a forgotten offset would show in
            // the results.
            go.Transform.Position = new Vector3(10f, height, -20f);
            go.Transform.LocalScale = new Vector3(scale, 1f, scale);
            // Assigned only when the level is built, so the spawner is null until LoadLevelNow has
            // run.
            spawner = go.AddComponent<PlayerSpawner>();
        });
        rt.LoadLevelNow("field");
        rt.RunFrames(2, GameWorld.Frame);
        return (rt, spawner!);
    }

    [Theory]
    [InlineData(1f, 2f, 0, Ground + 1f)]       // the centre, on the ground, 1 up
    [InlineData(3f, 2f, 1, Ground + 1f)]       // -1..1 on each axis
    [InlineData(10f, 2f, 5, Ground + 1f)]      // -5..5: both edges
    [InlineData(3f, Ground - 6f, 1, Ground + 1f)] // placed under the terrain: still on top of it
    [InlineData(1f, Ground + 1200f, 0, Ground + 1200f)] // no ground within reach: in the air at its own height
    public void Spawn_points_cover_the_area_evenly_and_sit_on_the_ground(float scale, float height, int half, float expectedY)
    {
        var (rt, spawner) = Field(scale, height);
        using var _ = rt;
        var xs = new HashSet<int>();
        var zs = new HashSet<int>();
        rt.In(() =>
        {
            // The widest case has 11 values per axis, so missing one of them in 600 even draws is
            // practically impossible.
            for (int i = 0; i < 600; i++)
            {
                var p = spawner.SpawnPoint();
                Assert.Equal(expectedY, p.Y, 3);
                // Taking away the spawner's position leaves the offset within its area: a scale of
                // 3 gives -1, 0 and 1.
                xs.Add((int)MathF.Round(p.X - 10f));
                zs.Add((int)MathF.Round(p.Z + 20f));
            }
        });
        // With half 5 this is Range(-5, 11), the whole numbers from -5 to 5. Set equality also
        // fails on a point outside the area.
        var expected = Enumerable.Range(-half, 2 * half + 1).ToHashSet();
        Assert.Equal(expected, xs);
        Assert.Equal(expected, zs);
    }

    [Fact]
    public void Spawn_creates_the_template_locally_offline_unrotated_at_a_spawn_point()
    {
        var (rt, spawner) = Field(1f, 2f);
        using var _ = rt;
        var template = new GameObject("Thing");
        var made = rt.In(() => spawner.Spawn(template));
        Assert.NotNull(made);
        Assert.True(made!.IsLive);
        // A scale of 1 leaves the centre as the only point, so the position can be compared
        // exactly.
        Assert.Equal(new Vector3(10f, Ground + 1f, -20f), made.Transform.Position);
        Assert.Equal(Quaternion.Identity, made.Transform.Rotation);
        Assert.True(rt.Log.Contains("Spawn Thing"));
        Assert.Null(rt.In(() => spawner.Spawn(null)));
    }
}
