/*
 * Checks that tree trunks on a terrain block rays, overlaps, sphere casts, walking characters and
 * thrown bodies, and stop doing so while a tree is felled. Forest builds the shared layout, and
 * the tests tell trees apart by their index in the order they were added. Trunks and ground answer
 * through the same TerrainCollider, so a hit's TreeIndex is what separates them, with -1 for the
 * ground. Felling goes through SetTreeCollision on that collider and must show in the next query,
 * without a frame in between.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;
using E = Grimhold.Engine;

namespace Grimhold.Engine.Tests.Physics;

/// <summary>Terrain trees stand in the way of rays, overlaps, casts, characters and bodies through their trunks.</summary>
public class TreeTrunkTests
{
    // Flat 64 m terrain at height 0 with, added after the collider exists:
    // tree 0: oak (trunk radius 0.5, 8 m) at (32, 32); tree 1: a bush (no trunk) at (44, 32);
    // tree 2: oak at scale 2 (radius 1, 16 m) at (20, 32); tree 3: a bad prototype index at (8, 32).
    const int Oak = 0, Bush = 1, Big = 2;

    /// <summary>
    /// Builds a new scene for each call and hands it to the caller, who must dispose of it.
    /// </summary>
    static (PhysicsScene s, Terrain terrain, TerrainCollider tc) Forest()
    {
        var s = new PhysicsScene();
        var terrain = s.Terrain(17, 64f, 10f, (_, _) => 0f);
        terrain.TreePrototypes.Add(new TreePrototype { Name = "oak", TrunkRadius = 0.5f, TrunkHeight = 8f });
        terrain.TreePrototypes.Add(new TreePrototype { Name = "bush", HasCollider = false });
        terrain.AddTree(0, 32f, 32f);
        terrain.AddTree(1, 44f, 32f);
        terrain.AddTree(0, 20f, 32f, scale: 2f);
        // Only prototypes 0 and 1 exist. The tree has no trunk but still takes index 3, so the
        // next tree added gets index 4.
        terrain.AddTree(7, 8f, 32f);
        return (s, terrain, terrain.GetComponent<TerrainCollider>()!);
    }

    /// <summary>
    /// Distances run to the trunk's surface, not its axis. The grazing ray passes 0.4 from the axis
    /// of a 0.5 trunk, so it enters sqrt(0.25 - 0.16) = 0.3 early, at 11.7, with normal (0.4, -0.3)
    /// / 0.5 = (0.8, -0.6).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, Vector3> Rays() => new()
    {
        // name, origin, direction, expected distance (-1: no hit), expected tree, expected normal
        { "at the oak", new Vector3(32, 1, 20), Vector3.UnitZ, 11.5f, Oak, -Vector3.UnitZ },
        { "oak from the far side", new Vector3(32, 2, 50), -Vector3.UnitZ, 17.5f, Oak, Vector3.UnitZ },
        { "grazing the oak's side", new Vector3(32.4f, 1, 20), Vector3.UnitZ, 12f - MathF.Sqrt(0.25f - 0.16f), Oak, new Vector3(0.8f, 0, -0.6f) },
        { "just past the oak's side", new Vector3(32.55f, 1, 20), Vector3.UnitZ, -1f, -1, default },
        { "over the oak's top", new Vector3(32, 8.2f, 20), Vector3.UnitZ, -1f, -1, default },
        { "through the bush", new Vector3(44, 1, 20), Vector3.UnitZ, -1f, -1, default },
        { "through the bad tree", new Vector3(8, 1, 20), Vector3.UnitZ, -1f, -1, default },
        { "at the scaled oak", new Vector3(10, 1, 32), Vector3.UnitX, 9f, Big, -Vector3.UnitX },
        { "scaled oak is taller", new Vector3(20, 12, 20), Vector3.UnitZ, 11f, Big, -Vector3.UnitZ },
        { "down onto open ground", new Vector3(26, 5, 26), -Vector3.UnitY, 5f, -1, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_stops_at_a_trunk_and_names_the_tree(string name, Vector3 origin, Vector3 dir, float distance, int tree, Vector3 normal)
    {
        var (s, _, tc) = Forest();
        // A deconstructed variable cannot be declared with using, so a second name for the same
        // scene sees to its disposal.
        using var _s = s;
        RaycastHit h = default;
        bool hit = s.In(() => E.Physics.Raycast(origin, dir, out h, 60f));
        // A negative distance in the table stands for a miss, so hit and sign must agree. Rows
        // that expect a miss end at the next line.
        Assert.True(hit == distance >= 0f, $"{name}: {h}");
        if (!hit) return;
        Assert.Same(tc, h.Collider);
        Assert.Equal(tree, h.TreeIndex);
        Assert.Equal(distance, h.Distance, 3);
        Assert.True(Vector3.Distance(normal, h.Normal) < 1e-3f, $"{name}: normal {h.Normal}");
    }

    [Fact]
    public void RaycastAll_reports_each_trunk_on_its_way_nearest_first()
    {
        var (s, _, tc) = Forest();
        using var _s = s;
        var hits = s.In(() => E.Physics.RaycastAll(new Vector3(0, 1, 32), Vector3.UnitX, 60f));
        // The ray also crosses the bad tree at x = 8 and the bush at x = 44, and neither may
        // appear. Each trunk gives one hit, at its near side: 20 - 1 = 19 and 32 - 0.5 = 31.5.
        Assert.Equal(new[] { Big, Oak }, hits.Select(h => h.TreeIndex));
        Assert.All(hits, h => Assert.Same(tc, h.Collider));
        Assert.Equal(new[] { 19f, 31.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void A_felled_tree_lets_rays_overlaps_and_casts_through_until_it_is_restored()
    {
        var (s, terrain, tc) = Forest();
        using var _s = s;
        var from = new Vector3(32, 1, 20);
        bool Blocked() => s.In(() => E.Physics.Raycast(from, Vector3.UnitZ, out var h, 60f) && h.TreeIndex == Oak);
        // The sphere reaches z = 31.7, past the trunk's face at 31.5. At 4 m up it is clear of the
        // ground, so only the trunk can answer.
        bool Overlapped() => s.In(() => E.Physics.CheckSphere(new Vector3(32, 4, 31.2f), 0.5f));
        bool Cast() => s.In(() => E.Physics.SphereCast(new Vector3(32, 3, 20), 0.4f, Vector3.UnitZ, out var h, 30f) && h.TreeIndex == Oak);

        Assert.True(Blocked() && Overlapped() && Cast());
        Assert.True(tc.GetTreeCollision(Oak));
        tc.SetTreeCollision(Oak, false);
        Assert.False(tc.GetTreeCollision(Oak));
        // No frame has run since the tree was felled, so all three kinds of query must drop the
        // trunk at once.
        Assert.False(Blocked() || Overlapped() || Cast());

        // a change of the tree list rebuilds the trunks, and the felled one stays down
        terrain.AddTree(0, 50f, 50f);
        Assert.False(Blocked());
        // The new tree answers with index 4, which shows that the rebuild kept the order of the
        // list, trees without trunks included.
        Assert.True(s.In(() => E.Physics.Raycast(new Vector3(50, 1, 40), Vector3.UnitZ, out var h, 20f) && h.TreeIndex == 4));

        tc.SetTreeCollision(Oak, true);
        Assert.True(Blocked() && Overlapped() && Cast());

        // unknown indices and trees without trunks are ignored, not fatal
        tc.SetTreeCollision(-3, false);
        tc.SetTreeCollision(999, false);
        Assert.False(tc.GetTreeCollision(Bush));
        Assert.False(tc.GetTreeCollision(999));
        tc.SetTreeCollision(Oak, false);
        tc.SetTreeCollision(Big, false);
        // Two trees are felled first, so that restoring only the latest one would be caught.
        tc.RestoreAllTrees();
        Assert.True(tc.GetTreeCollision(Oak) && tc.GetTreeCollision(Big));
        Assert.True(Blocked());
    }

    [Theory]
    [InlineData(0f, false)]   // head on: stopped in front of the trunk
    [InlineData(0.35f, true)] // off centre: slides round it and goes on
    public void A_character_walking_into_a_trunk_is_stopped_or_slides_round_it(float offset, bool passes)
    {
        var (s, _, _) = Forest();
        using var _s = s;
        var cc = s.Character("walker", new Vector3(32 + offset, 0, 26));
        var axis = new Vector2(32, 32);
        float closest = float.MaxValue;
        s.In(() =>
        {
            for (int i = 0; i < 150; i++)
            {
                // 150 moves of 0.08 make 12 m, so an open path would end at z = 38. The downward
                // part keeps the character pressed to the ground.
                cc.Move(new Vector3(0, -0.3f, 0.08f));
                var p = cc.transform.Position;
                // Keeps the smallest distance of the whole walk, since a brief dip into the trunk
                // would not show in the end position.
                closest = MathF.Min(closest, Vector2.Distance(new Vector2(p.X, p.Z), axis));
            }
        });
        var end = cc.transform.Position;
        // the capsule (radius 0.5) never gets into the trunk (radius 0.5)
        Assert.True(closest >= 1f - 0.03f, $"came within {closest}");
        // Head on, the two radii stop the centre 1 m before the axis, near z = 31. Off centre it
        // must get at least 2 m beyond the axis.
        if (passes) Assert.True(end.Z > 34f, $"ended at {end}");
        else Assert.InRange(end.Z, 30.9f, 31.05f);
        // The height must stay near 0, so the character neither climbs the trunk nor sinks into
        // the ground.
        Assert.InRange(end.Y, -0.02f, 0.05f);
    }

    [Fact]
    public void A_character_walks_through_where_a_felled_tree_stood()
    {
        var (s, _, tc) = Forest();
        using var _s = s;
        tc.SetTreeCollision(Oak, false);
        var cc = s.Character("walker", new Vector3(32, 0, 26));
        s.Walk(cc, new Vector3(0, -0.3f, 0.08f), 150);
        // The full 12 m would end at z = 38, so passing 37 leaves no room for having been held up
        // at the trunk.
        Assert.True(cc.transform.Position.Z > 37f);
    }

    sealed class HitLog : Behaviour
    {
        /// <summary>
        /// Collects each collider whose contact begins, so the test can ask whether the terrain was
        /// among them.
        /// </summary>
        public readonly List<Collider> Hits = new();
        public override void OnCollisionEnter(Collision c) => Hits.Add(c.Collider!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_thrown_body_lands_against_a_trunk_unless_the_tree_is_felled(bool felled)
    {
        var (s, _, tc) = Forest();
        using var _s = s;
        if (felled) tc.SetTreeCollision(Oak, false);
        var log = new HitLog();
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(32, 1.5f, 26);
        var rb = ball.AddComponent(new Rigidbody { Mass = 2f });
        ball.AddComponent(new SphereCollider { Radius = 0.4f });
        ball.AddComponent(log);
        s.Rt.Scene.Add(ball);
        // At 8 m/s the ball needs well under a second to cover the 6 m to the tree, and the loop
        // below runs for 2 s.
        s.In(() => rb.Velocity = new Vector3(0, 1f, 8f));
        float furthest = 0f;
        for (int i = 0; i < 100; i++)
        {
            s.Rt.Step(0.02f);
            // Records the deepest point reached, because a ball that entered the trunk and bounced
            // back would look right at the end.
            furthest = MathF.Max(furthest, ball.Transform.Position.Z);
        }
        Assert.Contains(tc, log.Hits); // the ground, and the trunk when it stands
        if (felled) Assert.True(furthest > 34f, $"got to {furthest}");
        else
        {
            // at most one step's travel (0.16 m) into the bark before the solver pushes it out
            Assert.True(furthest < 31.5f - 0.4f + 0.17f, $"got to {furthest}");
            // Touching the trunk puts the ball's centre at 31.5 - 0.4 = 31.1. Once settled, only
            // 0.05 of overlap is allowed, less than the 0.17 granted at impact.
            Assert.True(ball.Transform.Position.Z < 31.15f, $"rests at {ball.Transform.Position}");
            var v = s.In(() => rb.Velocity);
            Assert.True(v.Z < 1f, $"still going at {v}, at {ball.Transform.Position}");
        }
    }
}
