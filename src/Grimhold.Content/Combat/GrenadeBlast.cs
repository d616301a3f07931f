using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Combat;

namespace Grimhold.Content.Combat;

/// <summary>
/// What a thrown explosive leaves: the blast itself, a white-hot flash that swells and is gone in
/// a fifth of a second, the bang, and grey smoke puffs that rise, spread and fade.
/// </summary>
public static class GrenadeBlast
{
    public const string FlashChild = "Flash", SmokeChild = "Smoke";
    public const int Puffs = 7;
    /// <summary>Seconds the blast object lives: the smoke is gone by then.</summary>
    public const float Life = 3f;

    static readonly Material FlashLook = new("blast flash", new Color(1f, 0.72f, 0.25f)) { Unlit = true, VertexColors = false };
    static readonly Material SmokeLook = new("blast smoke", new Color(0.42f, 0.4f, 0.38f, 0.7f)) { VertexColors = false };
    // runtimes are built on several threads at once (tests): one clip for all of them
    static readonly Lazy<AudioClip> bang = new(() => new AudioClip("grenade blast", BlastSound.SampleRate, 1, BlastSound.Synthesize()));

    /// <summary>The bang, made once per process.</summary>
    public static AudioClip Bang() => bang.Value;

    /// <summary>A blast of <paramref name="damage"/> at its centre that reaches <paramref name="radius"/> metres.</summary>
    public static GameObject Build(string name, int damage, float radius, float force)
    {
        var root = new GameObject(name);
        root.AddComponent(new Explosion { Damage = damage, Radius = radius, Force = force, Duration = Life });
        root.AddComponent(new AudioSource { Clip = Bang(), PlayOnStart = true, MinDistance = 4f, MaxDistance = 150f });

        var flash = root.AddChild(FlashChild);
        flash.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Sphere(0.5f, 14, 10), Material = FlashLook });
        flash.AddComponent(new BlastPuff { Life = 0.22f, FromScale = 0.6f, ToScale = radius * 0.5f, Alpha = 1f });

        var smokeMesh = MeshBuilder.Sphere(0.5f, 10, 8);
        // a fixed spread, so every peer's smoke looks the same
        var rng = new Random(311);
        for (int i = 0; i < Puffs; i++)
        {
            float a = i * MathF.Tau / Puffs + (float)rng.NextDouble() * 0.6f;
            float spread = 0.3f + (float)rng.NextDouble() * 0.5f;
            var at = new Vector3(MathF.Cos(a) * spread, 0.2f + (float)rng.NextDouble() * 0.4f, MathF.Sin(a) * spread);
            var puff = root.AddChild(SmokeChild + (i + 1), at);
            puff.AddComponent(new MeshRenderer { Mesh = smokeMesh, Material = SmokeLook });
            puff.AddComponent(new BlastPuff
            {
                Life = 2.2f + (float)rng.NextDouble() * 0.6f, Delay = 0.05f + 0.03f * i,
                FromScale = 0.8f, ToScale = 2.4f + (float)rng.NextDouble() * 1.2f,
                Drift = new Vector3(at.X * 1.5f, 1.6f + (float)rng.NextDouble(), at.Z * 1.5f), Alpha = 0.75f,
            });
        }
        return root;
    }
}
