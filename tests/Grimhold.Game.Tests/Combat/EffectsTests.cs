/*
 * Creates a tracer pair, a muzzle flash, a hit spark and a dead body in one runtime and checks
 * that the effects setting decides whether they exist. Each case builds its own runtime with the
 * setting under test, sets everything off while that runtime is entered, then runs two frames
 * before counting. The count goes by name among the scene's root objects.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;
using Grimhold.Game.Core;
using static Grimhold.Game.Tests.Character.DamageFixture;

namespace Grimhold.Game.Tests.Combat;

/// <summary>Tracers, flashes, sparks and bodies are made unless the runtime says effects are off (a game without a window).</summary>
public class EffectsTests
{
    /// <summary>
    /// A null leaves the key out of the settings altogether, so that case tests the default and not
    /// an empty value.
    /// </summary>
    static Runtime WithEffects(string? setting) => new(new RuntimeOptions
    {
        Seed = 3,
        Settings = setting == null ? new() : new() { [Effects.Setting] = setting },
    });

    /// <summary>
    /// Matching by prefix still counts a copy whose name has something added; objects hung under
    /// another are not counted.
    /// </summary>
    static int Live(Runtime rt, string name) => rt.Scene.Roots.Count(r => r.Name.StartsWith(name, StringComparison.Ordinal) && !r.IsDestroyed);

    [Theory]
    [InlineData(null, true)]
    [InlineData("on", true)]
    [InlineData("off", false)]
    [InlineData(" OFF ", false)]
    public void Each_effect_is_made_only_while_effects_are_shown(string? setting, bool shown)
    {
        using var rt = WithEffects(setting);
        var dm = Damageable(rt, deadBody: BodyTemplate("Corpse"));
        // These three are only templates: they are not added to the scene, so the counts are 0
        // when effects are off.
        var tracer = new GameObject("Tracer");
        var flash = new GameObject("Flash");
        var spark = new GameObject("Spark");
        rt.Frames(1);
        using (rt.Enter())
        {
            Assert.Equal(shown, Effects.Shown);
            var gun = new GameObject("Gun");
            rt.Scene.Add(gun);
            Assert.Equal(shown ? 2 : 0, ShotEffects.Tracers(tracer, Vector3.Zero, new[] { Vec.Forward, Vec.Right }, 0.5f));
            Assert.Equal(shown, ShotEffects.Muzzle(flash, gun.Transform, gun.Transform, 1f) != null);
            var mark = dm.transform.GetChild(0).gameObject.AddComponent(new HitMark { HitFX = spark, Freeze = true });
            mark.ParticleFX(Vector3.One, Vec.Up);
            dm.ApplyDamage(100, Vector3.Zero, "9", "");
        }
        rt.Frames(2);

        int made = shown ? 1 : 0;
        // Two directions were fired, so two tracers stand against one spark and one body.
        Assert.Equal(2 * made, Live(rt, "Tracer"));
        Assert.Equal(made, Live(rt, "Spark"));
        Assert.Equal(made, Live(rt, "Corpse"));
        // the death itself happens either way: only its look is left out
        Assert.True(dm.IsDestroyed);
    }
}
