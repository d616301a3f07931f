using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Game.Character;

namespace Grimhold.Game.Tests.Character;

/// <summary>Runtimes and small object trees for the damage tests.</summary>
static class DamageFixture
{
    public const float Frame = 1f / 60f;

    public static Runtime NewRuntime(int seed = 3) => new(new RuntimeOptions { Seed = seed });

    /// <summary>A live damageable with a pain clip, its own audio source and two named limbs.</summary>
    public static DamageManager Damageable(Runtime rt, string name = "Target", string team = "", GameObject? deadBody = null)
    {
        using var _ = rt.Enter();
        var go = new GameObject(name);
        go.AddComponent<AudioSource>();
        var dm = go.AddComponent(new DamageManager
        {
            Team = team,
            SoundPain = new[] { new AudioClip("pain", 22050, 1, new float[64]) },
            DeadReplacement = deadBody,
        });
        var torso = go.AddChild("Torso", new Vector3(0, 1, 0));
        torso.AddChild("Head", new Vector3(0, 0.7f, 0));
        go.AddChild("Legs", new Vector3(0, 0.4f, 0));
        rt.Scene.Add(go);
        return dm;
    }

    /// <summary>A detached dead-body template whose limbs carry rigid bodies and colliders.</summary>
    public static GameObject BodyTemplate(string name = "Body", bool withRagdoll = false, bool gravity = false)
    {
        var root = new GameObject(name);
        if (withRagdoll) root.AddComponent<RagdollReplace>();
        var torso = Limb(root, "Torso", new Vector3(0, 1, 0), gravity);
        Limb(torso, "Head", new Vector3(0, 0.7f, 0), gravity);
        Limb(root, "Legs", new Vector3(0, 0.4f, 0), gravity);
        // no namesake on the living object: keeps its template pose
        Limb(root, "Tail", new Vector3(0, 0.2f, -0.5f), gravity);
        return root;
    }

    static GameObject Limb(GameObject parent, string name, Vector3 local, bool gravity)
    {
        var limb = parent.AddChild(name, local);
        limb.AddComponent(new BoxCollider { Size = new Vector3(0.3f) });
        limb.AddComponent(new Rigidbody { UseGravity = gravity, Mass = 1f });
        return limb;
    }

    /// <summary>Pain sounds started so far in this runtime.</summary>
    public static int PainPlays(Runtime rt) => rt.GetModule<AudioSystem>().History.Count(s => s.Clip.Name == "pain");

    /// <summary>Collects the death message.</summary>
    public sealed class DeathProbe : Behaviour
    {
        public int Deaths;
        public void OnThisThingDead() => Deaths++;
    }

    public static void Frames(this Runtime rt, int frames) => rt.RunFrames(frames, Frame);

    public static GameObject? Find(Runtime rt, string name) => rt.Scene.FindByName(name);
}
