/*
 * Plays the installed game's grenade from its throw to the end of its smoke, and checks the
 * synthesized bang by its samples. The first test takes the grenade from the item catalogue, lets
 * it run out in an empty level and follows the blast it leaves through flash, thick smoke, thin
 * smoke and removal. The second needs no runtime, as it works on the sample array alone.
 */
using System.Numerics;
using Grimhold.Content;
using Grimhold.Content.Combat;
using Grimhold.Content.Items;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Character;
using Grimhold.Game.Combat;

namespace Grimhold.Game.Tests.Combat;

public class GrenadeContentTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// The caller owns the returned runtime and must dispose it; the using in here only ends the
    /// entered scope. The grenade handed back is the template the thrower item holds, so tests
    /// instantiate it and leave it unchanged.
    /// </summary>
    static (Runtime Rt, Projectile Grenade) Installed()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        GrimholdContent.Install(rt);
        rt.Levels.Register("empty", _ => { });
        rt.LoadLevelNow("empty");
        using var _ = rt.Enter();
        var thrower = (FPSItemThrow)ItemCatalogue.Item(rt, "Grenade")!.ItemFPS!;
        return (rt, thrower.Item!.GetComponent<Projectile>()!);
    }

    [Fact]
    public void A_thrown_grenade_goes_off_with_a_bang_a_flash_and_smoke_that_fades_and_is_gone()
    {
        var (rt, grenade) = Installed();
        using var _ = rt;
        Projectile p;
        using (rt.Enter()) p = SceneObject.Instantiate(grenade.gameObject, new Vector3(0, 5, 0), Quaternion.Identity).GetComponent<Projectile>()!;
        // The loop gives up after 400 frames, about 6.7 seconds; a grenade that never ends then
        // fails at the search for its blast.
        int frames = 0;
        while (!p.IsDestroyed && frames++ < 400) rt.RunFrames(1, Frame);
        // Gives the blast a frame of its own before it is inspected.
        rt.RunFrames(1, Frame);
        using var __ = rt.Enter();
        var blast = Assert.Single(rt.Scene.FindAll<Explosion>());
        Assert.Contains(rt.GetModule<AudioSystem>().History, s => s.Clip == GrenadeBlast.Bang());

        var flash = blast.transform.Find(GrenadeBlast.FlashChild)!.GetComponent<MeshRenderer>()!;
        var puffs = Enumerable.Range(1, GrenadeBlast.Puffs).Select(i => blast.transform.Find(GrenadeBlast.SmokeChild + i)!.GetComponent<MeshRenderer>()!).ToArray();
        Assert.True(flash.Enabled);
        rt.RunFrames(30, Frame); // half a second: the flash is over, the smoke thick
        Assert.False(flash.Enabled);
        // Alphas are copied out as numbers here, because the materials themselves go on changing
        // while the smoke fades.
        var thick = puffs.Select(r => r.Material!.Color.A).ToArray();
        Assert.All(puffs, r => Assert.True(r.Enabled));
        Assert.Equal(puffs.Length, puffs.Select(r => r.Material).Distinct().Count()); // not shared: each fades its own
        rt.RunFrames(60, Frame);
        for (int i = 0; i < puffs.Length; i++) Assert.True(puffs[i].Material!.Color.A < thick[i], "the smoke thins out");
        // The live puff must not fade the template's material, or the next grenade's smoke would
        // start out thin.
        Assert.NotSame(puffs[0].Material, grenade.Spawn!.Transform.Find(GrenadeBlast.SmokeChild + 1)!.GetComponent<MeshRenderer>()!.Material);
        // With the 30 and 60 frames before, this makes 190 frames, a little over three seconds, by
        // which the blast must have removed itself.
        rt.RunFrames(100, Frame);
        Assert.True(blast.IsDestroyed);
    }

    [Fact]
    public void The_bang_is_a_loud_short_sound_that_starts_hard_and_dies_away()
    {
        var s = BlastSound.Synthesize();
        Assert.Equal((int)(BlastSound.Seconds * BlastSound.SampleRate), s.Length);
        float Peak(int from, int to) => s[from..to].Max(MathF.Abs);
        int tenth = BlastSound.SampleRate / 10;
        Assert.InRange(s.Max(MathF.Abs), 0.85f, 0.91f);
        // Compares the loudest sample of the first tenth of a second with that of the last tenth.
        Assert.True(Peak(0, tenth) > 4 * Peak(s.Length - tenth, s.Length));
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
    }
}
