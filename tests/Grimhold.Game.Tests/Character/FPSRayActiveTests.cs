/*
 * Checks how FPSRayActive picks its targets: penetrating shots, cone overlaps, their variants that
 * only predict, and interaction rays. The constructor puts a shooter at the origin, inside its own
 * colliders, and Box adds targets whose HitLog counts the messages they get. A test places its
 * targets, calls Settle, casts, and then reads the logs. The log on the shooter's own arm shows
 * whether the shooter hit itself. xUnit builds a new instance for each test case, so the runtime
 * and logs start fresh.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.Character.DamageFixture;

namespace Grimhold.Game.Tests.Character;

public class FPSRayActiveTests : IDisposable
{
    /// <summary>Records every message a collider's object receives.</summary>
    public sealed class HitLog : Behaviour
    {
        public readonly List<DamagePackage> Hits = new();
        public int Infos;
        public readonly List<DamageManager?> Pickups = new();
        /// <summary>
        /// These three handlers are reached by message name, so renaming one would leave its list
        /// or counter empty and the tests that read it would mislead.
        /// </summary>
        public void OnHit(DamagePackage p) => Hits.Add(p);
        public void GetInfo() => Infos++;
        public void Pickup(DamageManager? by) => Pickups.Add(by);
    }

    readonly Runtime rt = NewRuntime();
    readonly FPSRayActive ray;
    readonly HitLog ownArm;

    public FPSRayActiveTests()
    {
        using var _ = rt.Enter();
        // The attacker stands at the origin inside its own colliders: a "Player" capsule and an arm.
        var shooter = new GameObject("Shooter") { Tag = "Player" };
        shooter.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
        shooter.AddComponent(new DamageManager());
        ray = shooter.AddComponent(new FPSRayActive());
        var arm = shooter.AddChild("Arm", new Vector3(0, 0, 0.3f));
        // Centred at z 0.3 with a length of 1, the arm spans z -0.2 to 0.8, so a forward ray from
        // the origin starts inside it.
        arm.AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 1f) });
        ownArm = arm.AddComponent(new HitLog());
        rt.Scene.Add(shooter);
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Adds a cube centred on the given point, so its near face lies half the size closer: a unit
    /// box at z 5 is met at 4.5. The returned log is the test's only handle on the target.
    /// </summary>
    HitLog Box(string name, Vector3 at, string tag = "Untagged", float size = 1f)
    {
        using var _ = rt.Enter();
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = new Vector3(size) });
        var log = go.AddComponent(new HitLog());
        rt.Scene.Add(go);
        return log;
    }

    /// <summary>
    /// Runs one frame between placing the targets and casting, an order each test here keeps.
    /// </summary>
    void Settle() => rt.Frames(1);

    /// <summary>
    /// Fires from the origin with a fixed ID and team. The directions may be null, which one test
    /// relies on.
    /// </summary>
    bool Shoot(Vector3[]? dirs, int hitmax, float size = 50f, int damage = 10)
    {
        using var _ = rt.Enter();
        return ray.ShootRay(Vector3.Zero, dirs, damage, size, hitmax, "3", "KITTY");
    }

    static readonly Vector3[] Ahead = { Vec.Forward };

    /// <summary>
    /// The limit counts targets along one ray: 1 stops at the near box, 2 reaches both, and 5 still
    /// hits each box just once.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(5, 1, 1)]
    public void Penetration_limits_targets_nearest_first(int hitmax, int nearHits, int farHits)
    {
        var far = Box("Far", new Vector3(0, 0, 10)); // added first: the engine's hit order is not the distance order
        var near = Box("Near", new Vector3(0, 0, 5));
        Settle();
        Assert.True(Shoot(Ahead, hitmax));
        Assert.Equal(nearHits, near.Hits.Count);
        Assert.Equal(farHits, far.Hits.Count);
        // The arm lies on the ray in front of both boxes, yet with a limit of 1 the near box is
        // hit, so own colliders do not use up penetration.
        Assert.Empty(ownArm.Hits);
    }

    [Fact]
    public void Package_carries_the_hit_point_normal_and_attacker()
    {
        var target = Box("Target", new Vector3(0, 0, 5));
        Settle();
        var d = new Vector3(0, 0, 40); // weapons scale the direction by their force
        using (rt.Enter()) ray.ShootRay(Vector3.Zero, new[] { d }, 33, 50f, 1, "3", "KITTY");
        var p = Assert.Single(target.Hits);
        // The box at z 5 has its front face at 4.5. The normal points back at the shooter, while
        // the direction keeps its full length of 40 rather than being normalised.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4.5f), p.Position) < 1e-3f);
        Assert.True(Vector3.Distance(Vec.Back, p.Normal) < 1e-3f);
        Assert.Equal(d, p.Direction);
        Assert.Equal(33, p.Damage);
        Assert.Equal("3", p.ID);
        Assert.Equal("KITTY", p.Team);
    }

    /// <summary>
    /// A limit of 3 leaves penetration to spare after the wall, so it is the "scene" tag that stops
    /// the ray.
    /// </summary>
    [Fact]
    public void Scene_wall_takes_the_hit_and_blocks_what_is_behind()
    {
        var wall = Box("Wall", new Vector3(0, 0, 3), "scene");
        var behind = Box("Behind", new Vector3(0, 0, 6));
        Settle();
        Assert.True(Shoot(Ahead, 3));
        Assert.Single(wall.Hits);
        Assert.Empty(behind.Hits);
    }

    /// <summary>
    /// The capsule's surface is met at z 4.2 and the chest's at 4.75. With a limit of 1 the chest
    /// is still hit, so the tagged capsule neither takes the hit nor uses up the limit.
    /// </summary>
    [Fact]
    public void Player_capsule_is_passed_through_to_the_body_part_inside()
    {
        HitLog capsule, part;
        using (rt.Enter())
        {
            var body = new GameObject("Zombie") { Tag = "Player" };
            body.Transform.Position = new Vector3(0, 0, 5);
            body.AddComponent(new CapsuleCollider { Radius = 0.8f, Height = 2f });
            capsule = body.AddComponent(new HitLog());
            var chest = body.AddChild("Chest");
            chest.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
            part = chest.AddComponent(new HitLog());
            rt.Scene.Add(body);
        }
        Settle();
        Assert.True(Shoot(Ahead, 1));
        Assert.Empty(capsule.Hits);
        Assert.Single(part.Hits);
    }

    [Fact]
    public void Only_own_colliders_in_the_way_means_no_hit()
    {
        Settle();
        using var _ = rt.Enter();
        Assert.False(ray.ShootRay(Vector3.Zero, Ahead, 10, 50f, 5, "", ""));
        Assert.False(ray.ShootRayTest(Vector3.Zero, Ahead, 10, 50f, 5, "", ""));
        // A dot limit of -1 lets through every direction, so only the exclusion of the shooter's
        // own colliders can make this false.
        Assert.False(ray.Overlap(Vector3.Zero, Vec.Forward, 10, 3f, -1f, "", ""));
        Assert.False(ray.OverlapTest(Vector3.Zero, Vec.Forward, 10, 3f, -1f, "", ""));
        Assert.Empty(ownArm.Hits);
    }

    [Fact]
    public void Each_direction_is_resolved_on_its_own()
    {
        var target = Box("Target", new Vector3(0, 0, 5), size: 2f);
        var side = Box("Side", new Vector3(5, 0, 0));
        Settle();
        // The second pellet has drifted 0.05 * 4 = 0.2 sideways at the target's face, well inside
        // its half width of 1, so two pellets land there. The third hits the side box and the
        // fourth nothing. Two hits under a limit of 1 show that the limit applies per direction.
        var pellets = new[] { Vec.Forward, Vector3.Normalize(new Vector3(0.05f, 0, 1)), Vec.Right, Vec.Up };
        Assert.True(Shoot(pellets, 1));
        Assert.Equal(2, target.Hits.Count);
        Assert.Single(side.Hits);
    }

    [Theory]
    [InlineData(1, 60f, true)]
    [InlineData(0, 60f, false)]  // no penetration, no hit
    [InlineData(1, 4f, false)]   // out of reach
    public void Test_variant_predicts_without_sending(int hitmax, float size, bool expected)
    {
        var target = Box("Target", new Vector3(0, 0, 5));
        Settle();
        using var _ = rt.Enter();
        Assert.Equal(expected, ray.ShootRayTest(Vector3.Zero, Ahead, 10, size, hitmax, "", ""));
        Assert.Equal(expected, ray.ShootRay(Vector3.Zero, Ahead, 10, size, hitmax, "", ""));
        // Both calls have run by now, so a count of one rather than two shows that ShootRayTest
        // sent nothing.
        Assert.Equal(expected ? 1 : 0, target.Hits.Count);
    }

    [Fact]
    public void Missing_directions_send_nothing()
    {
        var target = Box("Target", new Vector3(0, 0, 5));
        Settle();
        Assert.False(Shoot(null, 3));
        Assert.False(Shoot(Array.Empty<Vector3>(), 3));
        Assert.Empty(target.Hits);
    }

    /// <summary>
    /// The forward vector is not normalised before the dot product, but the direction to the target
    /// is. The wide box gives 0.3 / 2.02, about 0.15, which fails 0.5 with a unit forward but
    /// becomes about 10 with a length of 70. The box behind gives exactly -1 and passes a limit of
    /// -1, so the limit itself counts as inside.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1)]   // unit forward: a 60 degree cone
    [InlineData(70f, 0.5f, 2)]  // a long forward reaches almost the whole front half-space
    [InlineData(1f, -1f, 3)]    // everything around
    public void Overlap_cone_selects_by_plain_dot_product(float forwardLength, float dot, int hitCount)
    {
        var front = Box("Front", new Vector3(0, 0, 2), size: 0.5f);
        var wide = Box("Wide", new Vector3(2, 0, 0.3f), size: 0.5f);      // about 81 degrees off
        var behind = Box("Behind", new Vector3(0, 0, -2), size: 0.5f);
        var far = Box("Far", new Vector3(0, 0, 8), size: 0.5f);          // outside the sphere
        Settle();
        var forward = Vec.Forward * forwardLength;
        using (rt.Enter()) Assert.True(ray.Overlap(Vector3.Zero, forward, 12, 3f, dot, "5", "PUPPY"));

        Assert.Equal(hitCount, front.Hits.Count + wide.Hits.Count + behind.Hits.Count);
        Assert.Single(front.Hits);
        Assert.Empty(far.Hits);
        Assert.Empty(ownArm.Hits);
        var p = front.Hits[0];
        // An overlap reports the target's centre, not its surface at z 1.75, and its normal is a
        // unit vector pointing away from the shooter, the opposite of a ray's.
        Assert.Equal(new Vector3(0, 0, 2), p.Position);
        Assert.Equal(forward, p.Direction);
        Assert.True(Vector3.Distance(Vec.Forward, p.Normal) < 1e-5f);
        Assert.Equal(12, p.Damage);
        Assert.Equal("5", p.ID);
        Assert.True(rt.Log.Contains("Front"));
    }

    [Fact]
    public void Overlap_hits_every_collider_of_a_target_once_and_test_stays_quiet()
    {
        HitLog a, b;
        using (rt.Enter())
        {
            var zombie = new GameObject("Zombie");
            zombie.Transform.Position = new Vector3(0, 0, 1.5f);
            // The head lies off the axis, but its dot product is 1.5 / 1.58, about 0.95, and so
            // well within the cone.
            var head = zombie.AddChild("Head", new Vector3(0, 0.5f, 0));
            head.AddComponent(new SphereCollider { Radius = 0.2f });
            a = head.AddComponent(new HitLog());
            var chest = zombie.AddChild("Chest");
            chest.AddComponent(new BoxCollider { Size = new Vector3(0.4f) });
            b = chest.AddComponent(new HitLog());
            rt.Scene.Add(zombie);
        }
        Settle();
        using (rt.Enter())
        {
            Assert.True(ray.OverlapTest(Vector3.Zero, Vec.Forward, 10, 2.5f, 0.5f, "", ""));
            // This must be checked before the real overlap below, which writes the root's name to
            // the log.
            Assert.False(rt.Log.Contains("Zombie"));
            Assert.Empty(a.Hits);
            Assert.True(ray.Overlap(Vector3.Zero, Vec.Forward, 10, 2.5f, 0.5f, "", ""));
        }
        Assert.Single(a.Hits);
        Assert.Single(b.Hits);
        Assert.True(rt.Log.Contains("Zombie"));
    }

    [Fact]
    public void Interaction_rays_reach_every_collider_within_three_units()
    {
        var near = Box("Near", new Vector3(0, 0, 1.5f), size: 0.5f);
        var capsule = Box("Crate", new Vector3(0, 0, 2.5f), "Player", size: 0.5f); // tags do not matter here
        var far = Box("Far", new Vector3(0, 0, 4.5f), size: 0.5f);
        Settle();
        using (rt.Enter())
        {
            // The rays start just past the arm's end at 0.8 and reach z 3.9. The near box and the
            // crate behind it are within that, while the far box begins at 4.25.
            ray.CheckingRay(new Vector3(0, 0, 0.9f), Vec.Forward);
            ray.ActiveRay(new Vector3(0, 0, 0.9f), Vec.Forward);
        }
        Assert.Equal(1, near.Infos);
        Assert.Equal(1, capsule.Infos);
        Assert.Equal(0, far.Infos);
        var by = Assert.Single(near.Pickups);
        // The receiver is handed the shooter's own DamageManager, so it knows who is picking it
        // up.
        Assert.Same(ray.GetComponent<DamageManager>(), by);
        Assert.Single(capsule.Pickups);
        Assert.Empty(far.Pickups);
    }

    [Fact]
    public void Single_shot_hits_only_the_first_collider_for_fifty()
    {
        var near = Box("Near", new Vector3(0, 0, 5));
        var far = Box("Far", new Vector3(0, 0, 9));
        Settle();
        // The caller passes no damage; the 50 comes from the method itself. The start at 1.5 is
        // beyond the shooter's arm.
        using (rt.Enter()) ray.ShootRayOnce(new Vector3(0, 0, 1.5f), Vec.Forward, "8", "");
        Assert.Equal(50, Assert.Single(near.Hits).Damage);
        Assert.Empty(far.Hits);
    }
}
