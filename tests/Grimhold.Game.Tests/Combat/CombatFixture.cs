using System.Numerics;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;

namespace Grimhold.Game.Tests.Combat;

/// <summary>Small scenes for blasts: logging boxes, crates, walls, test dummies, and blasts set off in them.</summary>
static class CombatFixture
{
    public const float Frame = 1f / 60f;

    /// <summary>Every package a collider's object receives.</summary>
    public sealed class HitLog : Behaviour
    {
        public readonly List<DamagePackage> Hits = new();
        public void OnHit(DamagePackage p) => Hits.Add(p);
    }

    public static Runtime NewRuntime(int seed = 5)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        using (rt.Enter()) DamageTargets.Install(rt);
        return rt;
    }

    /// <summary>A box with a hit log; with a mass it is a free rigid body that does not fall.</summary>
    public static HitLog Box(Runtime rt, string name, Vector3 at, string tag = "Untagged", Vector3? size = null, float mass = 0f)
    {
        using var _ = rt.Enter();
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
        if (mass > 0f) go.AddComponent(new Rigidbody { Mass = mass, UseGravity = false });
        var log = go.AddComponent(new HitLog());
        rt.Scene.Add(go);
        return log;
    }

    /// <summary>The game's test dummy (legs ×0.5, torso ×1, head ×2 inside a "Player" capsule) standing at a point.</summary>
    public static DamageManager Dummy(Runtime rt, Vector3 at, string team = "")
    {
        using var _ = rt.Enter();
        var copy = TemplateCopier.Copy(rt.Templates.Get(DamageTargets.DummyTemplate)!);
        copy.Transform.Position = at;
        var dm = copy.GetComponent<DamageManager>()!;
        dm.Team = team;
        rt.Scene.Add(copy);
        return dm;
    }

    /// <summary>A detached explosion template with the given values.</summary>
    public static GameObject BlastTemplate(Runtime rt, int damage = 100, float radius = 30f, float force = 100f, float duration = 3f, List<string>? blockers = null)
    {
        using var _ = rt.Enter();
        var go = new GameObject("Blast");
        var e = go.AddComponent(new Explosion { Damage = damage, Radius = radius, Force = force, Duration = duration });
        if (blockers != null) e.BlockerTag = blockers;
        return go;
    }

    /// <summary>Sets off a copy of the template at a point for an owner, and steps the frame in which it acts.</summary>
    public static Explosion SetOff(Runtime rt, GameObject template, Vector3 at, string ownerId = "", string ownerTeam = "")
    {
        Explosion e;
        using (rt.Enter())
        {
            e = SceneObject.Instantiate(template, at, Quaternion.Identity).GetComponent<Explosion>()!;
            e.OwnerID = ownerId;
            e.OwnerTeam = ownerTeam;
        }
        rt.RunFrames(1, Frame);
        return e;
    }

    /// <summary>Lets new colliders into the physics world.</summary>
    public static void Settle(Runtime rt) => rt.RunFrames(1, Frame);
}
