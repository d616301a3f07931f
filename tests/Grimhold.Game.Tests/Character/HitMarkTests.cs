/*
 * Checks how a HitMark on a body part scales a hit and hands it to the DamageManager at the root
 * of its hierarchy, and how it moves and shows an effect. Each test builds its own runtime,
 * attaches marks and runs a frame before it reads DamageManage or delivers a DamagePackage.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.Character.DamageFixture;

namespace Grimhold.Game.Tests.Character;

public class HitMarkTests
{
    /// <summary>
    /// For example, 1.5 * 3 = 4.5 becomes 4, 0.1 * 9 = 0.9 becomes 0, and -0.5 * 3 = -1.5 becomes
    /// -1, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3, 1)]
    [InlineData(1.5f, 3, 4)]
    [InlineData(1f, 17, 17)]
    [InlineData(2f, 20, 40)]
    [InlineData(0.1f, 9, 0)]
    [InlineData(-0.5f, 3, -1)] // toward zero, not down; negative damage is then refused
    public void Multiplier_is_applied_in_floating_point_and_truncated(float mult, int damage, int applied)
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt);
        HitMark mark;
        using (rt.Enter())
        {
            var part = dm.transform.GetChild(0).GetChild(0).gameObject; // a grandchild: root is found through the hierarchy
            mark = part.AddComponent(new HitMark { DamageMult = mult, Freeze = true });
        }
        rt.Frames(1);
        Assert.Same(dm, mark.DamageManage);
        using var _ = rt.Enter();
        mark.gameObject.SendMessage("OnHit", new DamagePackage(Vector3.Zero, Vec.Forward, Vec.Up, damage, "4", "PUPPY"));
        Assert.Equal(applied, HitMark.Scaled(mult, damage));
        // Only a negative result is refused, leaving health and LastHitByID untouched. A result of
        // zero costs no health but still records who hit.
        bool refused = applied < 0;
        Assert.Equal(refused ? 100 : 100 - applied, dm.HP);
        Assert.Equal(refused ? "" : "4", dm.LastHitByID);
    }

    [Fact]
    public void Unfrozen_mark_is_pushed_one_unit_along_the_hit_and_frozen_one_stays()
    {
        using var rt = NewRuntime();
        var dm = Damageable(rt);
        HitMark loose, frozen;
        using (rt.Enter())
        {
            loose = dm.transform.GetChild(0).gameObject.AddComponent(new HitMark());
            frozen = dm.transform.GetChild(1).gameObject.AddComponent(new HitMark { Freeze = true });
        }
        rt.Frames(1);
        var looseAt = loose.transform.Position;
        var frozenAt = frozen.transform.Position;
        using var _ = rt.Enter();
        var pack = new DamagePackage(Vector3.Zero, new Vector3(0, 0, 70), Vec.Up, 1, "", "");
        loose.OnHit(pack);
        frozen.OnHit(pack);
        // The direction is 70 long, yet the mark moves one unit, so only its heading counts.
        Assert.True(Vector3.Distance(looseAt + Vec.Forward, loose.transform.Position) < 1e-4f);
        Assert.Equal(frozenAt, frozen.transform.Position);
        // Both marks pass their point of damage on, frozen or not: 100 - 1 - 1 = 98.
        Assert.Equal(98, dm.HP);
    }

    [Fact]
    public void Mark_without_a_damageable_root_still_shows_its_effect()
    {
        using var rt = NewRuntime();
        var fx = new GameObject("Spark");
        HitMark mark;
        using (rt.Enter())
        {
            var prop = new GameObject("Crate");
            mark = prop.AddComponent(new HitMark { HitFX = fx });
            rt.Scene.Add(prop);
        }
        rt.Frames(1);
        Assert.Null(mark.DamageManage);
        var normal = Vector3.Normalize(new Vector3(1, 1, 0));
        using (rt.Enter())
            mark.OnHit(new DamagePackage(new Vector3(2, 3, 4), Vec.Right, normal, 50, "", ""));

        // The test never adds the effect to the scene, so a root of this name can only come from
        // the hit. Single also fails if there are two.
        var spark = rt.Scene.Roots.Single(r => r.Name == "Spark");
        Assert.Equal(new Vector3(2, 3, 4), spark.Transform.Position);
        Assert.True(Vector3.Dot(normal, spark.Transform.Forward) > 0.9999f);
        Assert.Equal(new Vector3(1, 0, 0), mark.transform.Position);
        // At 60 frames a second this is 174 frames, with the effect still alive; 12 more make 3.1
        // seconds, so its life ends at about three.
        rt.Frames((int)(2.9f * 60));
        Assert.False(spark.IsDestroyed);
        rt.Frames(12);
        Assert.True(spark.IsDestroyed);
    }
}
