/*
 * Exercises shooting at a target dummy, from the hit to the ragdoll it leaves, and the synthesized
 * pain sound. Two tests start from Range, which puts one dummy at the origin and a shooter five
 * units away on -Z, so that shots along +Z reach it. The sandbox test loads the real level instead
 * and finds its dummies and wall there, while the sound test needs no runtime. Code that touches
 * the world runs inside rt.Enter(), and frames are stepped outside it.
 */
using System.Numerics;
using Grimhold.Content;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;
using static Grimhold.Game.Tests.Character.DamageFixture;

namespace Grimhold.Game.Tests.Character;

public class DamageTargetsTests
{
    /// <summary>
    /// The caller owns the returned runtime and has to dispose it, which the tests do with using
    /// (rt).
    /// </summary>
    static (Runtime rt, DamageManager dummy, FPSRayActive gun) Range()
    {
        var rt = NewRuntime();
        DamageTargets.Install(rt);
        FPSRayActive gun;
        DamageManager dummy;
        using (rt.Enter())
        {
            dummy = SceneObject.Instantiate(rt.Templates.Get(DamageTargets.DummyTemplate)!, Vector3.Zero, Quaternion.Identity).GetComponent<DamageManager>()!;
            var shooter = new GameObject("Shooter");
            shooter.Transform.Position = new Vector3(0, 0, -5);
            gun = shooter.AddComponent(new FPSRayActive());
            rt.Scene.Add(shooter);
        }
        rt.Frames(1);
        return (rt, dummy, gun);
    }

    [Theory]
    [InlineData(1.8f, 40)]  // head
    [InlineData(1.25f, 20)] // torso
    [InlineData(0.45f, 10)] // legs
    [InlineData(2.5f, 0)]   // over the head
    public void Shots_pass_the_capsule_and_count_by_body_part(float height, int expectedDamage)
    {
        var (rt, dummy, gun) = Range();
        using (rt)
        {
            // The base damage is 20: a head shot doubles it and leaves 60 HP, the torso takes it
            // as it is, and the legs halve it and leave 90.
            using (rt.Enter()) gun.ShootRay(new Vector3(0, height, -5), new[] { Vec.Forward }, 20, 50f, 1, "0", "");
            Assert.Equal(100 - expectedDamage, dummy.HP);
            // One sound and one spark for a hit also rules out a shot that counts twice, once on
            // the capsule and once on the part inside it.
            Assert.Equal(expectedDamage > 0 ? 1 : 0, PainPlays(rt));
            Assert.Equal(expectedDamage > 0 ? 1 : 0, rt.Scene.Roots.Count(r => r.Name == DamageTargets.HitSparkTemplate));
        }
    }

    [Fact]
    public void Killed_dummy_leaves_a_ragdoll_that_falls_and_then_freezes()
    {
        var (rt, dummy, gun) = Range();
        using (rt)
        {
            using (rt.Enter())
            {
                var floor = new GameObject("Floor") { Tag = "scene" };
                // The box is one unit high and centred at -0.5, so its top is at 0, where the
                // dummy stands, and its bottom at -1, the limit for fallen parts below.
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 20) });
                rt.Scene.Add(floor);
                // Each head shot takes 40, so two leave 20 HP and the third kills.
                for (int i = 0; i < 3; i++) gun.ShootRay(new Vector3(0, 1.8f, -5), new[] { new Vector3(0, 0, 2) }, 20, 50f, 1, "0", "");
            }
            rt.Frames(2);
            Assert.True(dummy.IsDestroyed);
            var body = rt.Scene.Roots.Single(r => r.Name == DamageTargets.DummyBodyTemplate);
            var rr = body.GetComponent<RagdollReplace>()!;
            Assert.NotNull(rr.RootRagdoll);
            var head = body.GetComponentsInChildren<Rigidbody>().Single(b => b.gameObject.Name == "Head");
            Assert.True(head.Velocity.Z > 1f); // pushed by the shots' direction

            rt.Frames(30 * 60);
            Assert.True(rr.IsDestroyed);
            Assert.All(body.GetComponentsInChildren<Rigidbody>(), b => Assert.True(b.IsKinematic));
            Assert.All(body.GetComponentsInChildren<Transform>(), t => Assert.True(t.Position.Y > -1f)); // it lay on the floor
        }
    }

    [Fact]
    public void Sandbox_range_wall_shields_the_dummies_from_behind()
    {
        using var rt = NewRuntime();
        GrimholdContent.Install(rt);
        rt.LoadLevelNow("sandbox");
        rt.Frames(2);
        var wall = rt.Scene.FindByName("RangeWall")!;
        Assert.Equal("scene", wall.Tag);
        var dummies = rt.Scene.FindAll<DamageManager>().Where(d => d.gameObject.Name.StartsWith(DamageTargets.DummyTemplate)).ToList();
        Assert.Equal(2, dummies.Count);
        var target = dummies[0];
        // This is the torso height from the first test, where damage is not scaled: 30 off 100
        // leaves 70.
        var chest = target.transform.Position + new Vector3(0, 1.25f, 0);
        FPSRayActive gun;
        using (rt.Enter())
        {
            var shooter = new GameObject("Shooter");
            gun = shooter.AddComponent(new FPSRayActive());
            rt.Scene.Add(shooter);
        }
        rt.Frames(1);
        using (rt.Enter())
        {
            // Sharing the chest's X and Y makes the shot run straight along Z, through the wall.
            var behind = new Vector3(chest.X, chest.Y, wall.Transform.Position.Z + 3f);
            gun.ShootRay(behind, new[] { Vector3.Normalize(chest - behind) }, 30, 50f, 5, "0", "");
            // Checked before the second shot, so that the 70 below can only come from the shot at
            // the front.
            Assert.Equal(100, target.HP);
            var front = chest - new Vector3(0, 0, 6f);
            gun.ShootRay(front, new[] { Vector3.Normalize(chest - front) }, 30, 50f, 5, "0", "");
            Assert.Equal(70, target.HP);
        }
    }

    [Fact]
    public void Pain_sound_is_audible_bounded_and_the_same_every_build()
    {
        var a = PainSound.Synthesize();
        // Equal samples from two calls mean that the synthesis may not depend on the clock or on
        // unseeded random numbers.
        Assert.Equal(a, PainSound.Synthesize());
        Assert.InRange(a.Length / (float)PainSound.SampleRate, 0.2f, 0.6f);
        Assert.All(a, s => Assert.InRange(s, -1f, 1f));
        Assert.True(a.Max(MathF.Abs) > 0.2f);
        Assert.True(MathF.Abs(a[^1]) < 0.05f); // fades out instead of clicking
    }
}
