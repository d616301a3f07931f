/*
 * Runs fused grenades in a runtime without peers and counts the blasts they leave. World builds a
 * blast template and a grenade template that spawns it, Throw clones the grenade and stamps its
 * owner, and the tests then step frames, change level or dispose the runtime. The blasts report to
 * one Tally held outside the scene, so the count can still be read once the level or the runtime
 * is gone.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Combat;
using static Grimhold.Game.Tests.Combat.CombatFixture;

namespace Grimhold.Game.Tests.Combat;

public class ProjectileTests
{
    /// <summary>Counts the blasts made from a template, on whatever runtime (shared by every copy).</summary>
    public sealed class Tally
    {
        public int Made;
    }

    public sealed class BlastNote : Behaviour
    {
        public Tally? Into;
        public override void OnCreate() { if (Into != null) Into.Made++; }
    }

    const string Yard = "yard", Elsewhere = "elsewhere";

    static (Runtime Rt, GameObject Grenade, Tally Blasts) World(float fuse = 3f)
    {
        var rt = NewRuntime();
        var tally = new Tally();
        GameObject grenade;
        using (rt.Enter())
        {
            var blast = BlastTemplate(rt, damage: 50, radius: 5f);
            blast.AddComponent(new BlastNote { Into = tally });
            grenade = new GameObject("Grenade");
            grenade.AddComponent<NetworkView>();
            grenade.AddComponent(new Projectile { Duration = fuse, Spawn = blast });
            // Both levels build nothing, so an explosion found later can only come from a thrown
            // grenade.
            rt.Levels.Register(Yard, _ => { });
            rt.Levels.Register(Elsewhere, _ => { });
        }
        rt.LoadLevelNow(Yard);
        return (rt, grenade, tally);
    }

    static Projectile Throw(Runtime rt, GameObject template, Vector3 at, string id = "", string team = "")
    {
        using var _ = rt.Enter();
        var p = SceneObject.Instantiate(template, at, Quaternion.Identity).GetComponent<Projectile>()!;
        // The owner is set on the clone before the next frame runs, so the fuse cannot end first.
        p.OwnerID = id;
        p.OwnerTeam = team;
        return p;
    }

    [Fact]
    public void Offline_the_fuse_ends_the_projectile_and_leaves_a_blast_with_its_owner()
    {
        var (rt, grenade, blasts) = World(fuse: 3f);
        using var _ = rt;
        var p = Throw(rt, grenade, new Vector3(2, 1, 3), "0", "KITTY");
        int frames = 0;
        // The cap turns a fuse that never ends into a failed assertion instead of an endless loop.
        while (!p.IsDestroyed && frames < 400) { rt.RunFrames(1, Frame); frames++; }
        Assert.True(p.IsDestroyed);
        float lived = frames * Frame;
        // The fuse may end up to two frames late, but not early.
        Assert.InRange(lived, 3f, 3f + 2 * Frame);
        Assert.Equal(1, blasts.Made);
        using (rt.Enter())
        {
            var e = Assert.Single(rt.Scene.FindAll<Explosion>());
            Assert.Equal(("0", "KITTY"), (e.OwnerID, e.OwnerTeam));
            Assert.Equal(new Vector3(2, 1, 3), e.transform.Position);
        }
    }

    [Fact]
    public void A_projectile_removed_with_its_level_or_when_the_game_quits_leaves_no_blast()
    {
        var (rt, grenade, blasts) = World();
        // A block, not a declaration: the runtime must be disposed before the last assertions,
        // while the second grenade's 3 s fuse is still burning.
        using (rt)
        {
            var p = Throw(rt, grenade, Vector3.Zero);
            rt.RunFrames(5, Frame);
            rt.LoadLevelNow(Elsewhere);
            Assert.True(p.IsDestroyed);
            Assert.Equal(0, blasts.Made);

            Throw(rt, grenade, Vector3.Zero);
            rt.RunFrames(5, Frame);
        }
        // disposing quits: everything goes, nothing explodes
        Assert.True(rt.IsShutDown);
        Assert.Equal(0, blasts.Made);
    }

    [Fact]
    public void A_projectile_with_nothing_to_leave_just_goes()
    {
        var (rt, grenade, _) = World(fuse: 0.1f);
        using var owner = rt;
        // Cleared on the template before the throw, so the clone starts with nothing to spawn.
        using (rt.Enter()) grenade.GetComponent<Projectile>()!.Spawn = null;
        var p = Throw(rt, grenade, Vector3.Zero);
        rt.RunFrames(10, Frame);
        Assert.True(p.IsDestroyed);
        using (rt.Enter()) Assert.Empty(rt.Scene.FindAll<Explosion>());
    }
}
