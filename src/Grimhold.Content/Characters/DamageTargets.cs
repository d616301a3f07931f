using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;

namespace Grimhold.Content.Characters;

/// <summary>
/// Things to shoot at: a damageable dummy with body parts of different weight, the ragdoll it
/// leaves behind, a hit spark, and walls tagged "scene" that stop bullets.
/// </summary>
public static class DamageTargets
{
    public const string DummyTemplate = "TestDummy";
    public const string DummyBodyTemplate = "TestDummyBody";
    public const string HitSparkTemplate = "HitSpark";

    /// <summary>Head shots count double, legs half.</summary>
    public const float HeadMult = 2f, TorsoMult = 1f, LegsMult = 0.5f;

    // the dummy and the body it leaves share one shape, so the body's limbs take the dummy's pose by name
    static readonly Vector3 LegsSize = new(0.4f, 0.9f, 0.25f), TorsoSize = new(0.5f, 0.7f, 0.3f);
    static readonly Vector3 LegsAt = new(0, 0.45f, 0), TorsoAt = new(0, 1.25f, 0), HeadAt = new(0, 0.55f, 0);
    const float HeadRadius = 0.18f;

    static readonly Material DummyCloth = new("DummyCloth", new Color(0.72f, 0.58f, 0.38f));
    static readonly Material DummyHead = new("DummyHead", new Color(0.85f, 0.75f, 0.55f));
    static readonly Material SparkColor = new("Spark", new Color(1f, 0.85f, 0.3f)) { Unlit = true };
    static readonly Material WallStone = new("WallStone", new Color(0.45f, 0.45f, 0.48f));

    /// <summary>Registers the dummy, its dead body and the hit spark as named templates.</summary>
    public static void Install(Runtime rt)
    {
        var pain = PainClip();
        var spark = rt.Templates.Get(HitSparkTemplate) ?? rt.Templates.Register(HitSparkTemplate, BuildHitSpark());
        var body = rt.Templates.Get(DummyBodyTemplate) ?? rt.Templates.Register(DummyBodyTemplate, BuildDummyBody());
        if (!rt.Templates.Has(DummyTemplate)) rt.Templates.Register(DummyTemplate, BuildDummy(body, spark, pain));
    }

    // bots build their content on several threads at once: one clip, made once
    static readonly Lazy<AudioClip> painClip = new(() => new AudioClip("pain", PainSound.SampleRate, 1, PainSound.Synthesize()));

    /// <summary>The synthesized grunt, made once per process.</summary>
    public static AudioClip PainClip() => painClip.Value;

    /// <summary>
    /// The dummy: a damageable root whose "Player"-tagged capsule wraps body-part colliders with
    /// their own multipliers. Parts are frozen so hits do not pull the dummy apart.
    /// </summary>
    public static GameObject BuildDummy(GameObject deadBody, GameObject hitFx, AudioClip pain)
    {
        var root = new GameObject(DummyTemplate) { Tag = "Player" };
        root.AddComponent<NetworkView>();
        root.AddComponent<AudioSource>();
        root.AddComponent(new DamageManager { DeadReplacement = deadBody, SoundPain = new[] { pain } });
        root.AddComponent(new CapsuleCollider { Radius = 0.45f, Height = 1.9f, Center = new Vector3(0, 0.95f, 0) });
        Part(root, "Legs", LegsAt, new BoxCollider { Size = LegsSize }, LegsMult, hitFx, MeshBuilder.Box(LegsSize), DummyCloth);
        var torso = Part(root, "Torso", TorsoAt, new BoxCollider { Size = TorsoSize }, TorsoMult, hitFx, MeshBuilder.Box(TorsoSize), DummyCloth);
        Part(torso, "Head", HeadAt, new SphereCollider { Radius = HeadRadius }, HeadMult, hitFx, MeshBuilder.Sphere(HeadRadius), DummyHead);
        return root;
    }

    static GameObject Part(GameObject parent, string name, Vector3 local, Collider collider, float mult, GameObject hitFx, Mesh mesh, Material material)
    {
        var part = parent.AddChild(name, local);
        part.AddComponent(collider);
        part.AddComponent(new HitMark { DamageMult = mult, HitFX = hitFx, Freeze = true });
        part.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        return part;
    }

    /// <summary>The ragdoll left by the dummy: the same limb names, each a rigid body, frozen once it rests.</summary>
    public static GameObject BuildDummyBody()
    {
        var root = new GameObject(DummyBodyTemplate);
        root.AddComponent(new RagdollReplace());
        Limb(root, "Legs", LegsAt, new BoxCollider { Size = LegsSize }, 12f, MeshBuilder.Box(LegsSize), DummyCloth);
        var torso = Limb(root, "Torso", TorsoAt, new BoxCollider { Size = TorsoSize }, 20f, MeshBuilder.Box(TorsoSize), DummyCloth);
        Limb(torso, "Head", HeadAt, new SphereCollider { Radius = HeadRadius }, 5f, MeshBuilder.Sphere(HeadRadius), DummyHead);
        return root;
    }

    static GameObject Limb(GameObject parent, string name, Vector3 local, Collider collider, float mass, Mesh mesh, Material material)
    {
        var limb = parent.AddChild(name, local);
        limb.AddComponent(collider);
        limb.AddComponent(new Rigidbody { Mass = mass });
        limb.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
        return limb;
    }

    /// <summary>A small bright cone pointing out of the surface; removed by whoever spawns it.</summary>
    public static GameObject BuildHitSpark()
    {
        var root = new GameObject(HitSparkTemplate);
        var cone = root.AddChild("Flash");
        cone.Transform.LocalRotation = Quat.Euler(90, 0, 0); // the cone's tip along forward
        cone.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cone(0.06f, 0.15f, 8), Material = SparkColor });
        return root;
    }

    /// <summary>A static wall tagged "scene": it takes a hit and stops the ray.</summary>
    public static GameObject BuildWall(string name, Vector3 size)
    {
        var wall = new GameObject(name) { Tag = "scene" };
        wall.AddComponent(new BoxCollider { Size = size });
        wall.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(size), Material = WallStone });
        return wall;
    }

    /// <summary>
    /// A shooting range on the ground: a wall across +Z at <paramref name="z"/> + 4 with two dummies
    /// in front of it, facing back toward the origin.
    /// </summary>
    public static void AddRange(LevelBuilder b, Terrain ground, float x, float z)
    {
        Install(b.Runtime);
        var dummy = b.Runtime.Templates.Get(DummyTemplate)!;
        var wallSize = new Vector3(8f, 3f, 0.4f);
        var wall = BuildWall("RangeWall", wallSize);
        wall.Transform.Position = new Vector3(x, ground.GetHeight(x, z + 4f) + wallSize.Y / 2 - 0.3f, z + 4f);
        b.Add(wall);
        for (int i = 0; i < 2; i++)
        {
            float dx = x - 1.5f + 3f * i;
            var copy = TemplateCopier.Copy(dummy);
            copy.Name = DummyTemplate + (i + 1);
            copy.Transform.Position = new Vector3(dx, ground.GetHeight(dx, z), z);
            copy.Transform.Rotation = Quat.Euler(0, 180, 0);
            b.Add(copy);
        }
    }
}
