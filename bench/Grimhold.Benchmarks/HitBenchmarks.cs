using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;

namespace Grimhold.Benchmarks;

/// <summary>
/// One attack into a crowd of 64 test dummies (3 body parts and a capsule each, behind a wall row):
/// an 8-pellet shotgun ray attack and a melee overlap (resolution and damage arithmetic; no sparks
/// or sounds), plus one frame of 1,000 living damageables.
/// </summary>
[MemoryDiagnoser]
public class HitBenchmarks
{
    Runtime crowd = null!, herd = null!;
    FPSRayActive gun = null!;
    readonly Vector3[] pellets = new Vector3[8];

    [GlobalSetup]
    public void Setup()
    {
        crowd = new Runtime(new RuntimeOptions { Seed = 1 });
        DamageTargets.Install(crowd);
        using (crowd.Enter())
        {
            var tpl = crowd.Templates.Get(DamageTargets.DummyTemplate)!;
            for (int i = 0; i < 64; i++)
            {
                var d = SceneObject.Instantiate(tpl, new Vector3((i % 8 - 3.5f) * 1.2f, 0, 4 + (i / 8) * 1.5f), Quaternion.Identity).GetComponent<DamageManager>()!;
                // nothing steps this runtime between calls: no sparks or sounds to pile up, and nobody dies
                d.SoundPain = Array.Empty<Grimhold.Engine.Audio.AudioClip>();
                foreach (var m in d.GetComponentsInChildren<HitMark>()) m.HitFX = null;
                d.HP = d.HPmax = int.MaxValue;
            }
            var wall = DamageTargets.BuildWall("Wall", new Vector3(20, 4, 0.4f));
            wall.Transform.Position = new Vector3(0, 2, 20);
            crowd.Scene.Add(wall);
            var shooter = new GameObject("Shooter");
            gun = shooter.AddComponent(new FPSRayActive());
            crowd.Scene.Add(shooter);
        }
        for (int i = 0; i < pellets.Length; i++)
            pellets[i] = Vector3.Normalize(new Vector3((i - 3.5f) * 0.03f, (i % 3 - 1) * 0.02f, 1f));
        crowd.Step(1f / 60f);

        herd = new Runtime(new RuntimeOptions { Seed = 1 });
        using (herd.Enter())
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("d" + i);
                go.AddComponent(new DamageManager());
                herd.Scene.Add(go);
            }
        herd.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        crowd.Dispose();
        herd.Dispose();
    }

    [Benchmark]
    public bool ShotgunIntoCrowd()
    {
        using var _ = crowd.Enter();
        return gun.ShootRay(new Vector3(0, 1.3f, 0), pellets, 5, 100f, 2, "0", "");
    }

    [Benchmark]
    public bool MeleeOverlap()
    {
        using var _ = crowd.Enter();
        return gun.Overlap(new Vector3(0, 1f, 3.5f), Vec.Forward, 5, 2.5f, 0.5f, "0", "");
    }

    [Benchmark]
    public void FrameOfThousandDamageables() => herd.Step(1f / 60f);
}
