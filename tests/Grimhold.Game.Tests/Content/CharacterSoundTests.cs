/*
 * Checks the synthesised character sounds, first as raw samples and then as the clip sets made
 * from them. Synths ties each kind to its Synthesize function, its number of variants and the
 * shortest and longest length allowed in seconds; Kinds turns its keys into cases, so a new entry
 * there is tested at once. Crossings gives the rough pitch by which the voices are judged.
 */
using Grimhold.Content.Characters;
using Grimhold.Engine.Audio;

namespace Grimhold.Game.Tests.Content;

public class CharacterSoundTests
{
    static readonly Dictionary<string, (Func<int, float[]> Make, int Variants, float Shortest, float Longest)> Synths = new()
    {
        ["footstep"] = (FootstepSound.Synthesize, FootstepSound.Variants, 0.1f, 0.3f),
        ["groan"] = (GroanSound.Synthesize, GroanSound.Variants, 0.9f, 2.2f),
        ["growl"] = (GrowlSound.Synthesize, GrowlSound.Variants, 0.6f, 1.6f),
        ["impact"] = (ImpactSound.Synthesize, ImpactSound.Variants, 0.1f, 0.4f),
    };

    public static TheoryData<string> Kinds => new(Synths.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_variant_is_audible_bounded_click_free_and_the_same_every_build(string kind)
    {
        var (make, variants, shortest, longest) = Synths[kind];
        Assert.True(variants >= 2);
        var all = Enumerable.Range(0, variants).Select(make).ToArray();
        foreach (var s in all)
        {
            // Samples divided by the rate give seconds; the footstep's rate is used for all four
            // kinds.
            Assert.InRange(s.Length / (float)FootstepSound.SampleRate, shortest, longest);
            Assert.All(s, x => Assert.InRange(x, -1f, 1f));
            Assert.True(s.Max(MathF.Abs) > 0.3f);
            // A jump between silence and a sample far from zero is heard as a click, so both ends
            // must be close to zero.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{kind} starts at {s[0]} and ends at {s[^1]}");
            // silence is no sound: energy throughout the first tenth
            Assert.True(s.Take(s.Length / 10).Max(MathF.Abs) > 0.05f);
        }
        // Variant 0 made a second time must match sample for sample, so unseeded randomness in a
        // synthesiser would fail here.
        Assert.Equal(all[0], make(0));
        Assert.Equal(all[0], make(variants)); // variants wrap
        for (int i = 0; i < variants; i++)
            for (int j = i + 1; j < variants; j++)
                Assert.False(all[i].Length == all[j].Length && all[i].SequenceEqual(all[j]), $"{kind} variants {i} and {j} are the same");
    }

    /// <summary>The rate of sign changes, a rough measure of how high a sound is.</summary>
    static float Crossings(float[] s)
    {
        int n = 0;
        // The < binds tighter than !=, so this asks whether just one of two neighbours is
        // negative; zero counts as positive. A pure 100 Hz tone gives about 200 crossings a
        // second.
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) n++;
        return n / (s.Length / (float)FootstepSound.SampleRate);
    }

    [Fact]
    public void Groans_and_growls_are_low_voices_and_footsteps_short_thuds()
    {
        float groan = Crossings(GroanSound.Synthesize(0)), growl = Crossings(GrowlSound.Synthesize(0));
        float impact = Crossings(ImpactSound.Synthesize(0));
        Assert.InRange(groan, 100f, 1500f);
        Assert.InRange(growl, 60f, 1500f);
        Assert.True(impact > 0);
        // a footstep's loud part is its start
        var step = FootstepSound.Synthesize(1);
        // MaxBy returns the sample of greatest magnitude with its sign kept, so IndexOf can find
        // it in the array.
        int loudest = Array.IndexOf(step, step.MaxBy(MathF.Abs));
        Assert.True(loudest < step.Length / 3, $"loudest at {loudest} of {step.Length}");
    }

    [Fact]
    public void The_clip_sets_hold_every_variant_once_and_the_hurt_cry_reuses_the_pain_grunt()
    {
        var sets = new (IReadOnlyList<AudioClip> Clips, int Count)[]
        {
            (CharacterSounds.Footsteps, FootstepSound.Variants), (CharacterSounds.ZombieGroans, GroanSound.Variants),
            (CharacterSounds.AnimalGrowls, GrowlSound.Variants), (CharacterSounds.Impacts, ImpactSound.Variants),
            (CharacterSounds.PlayerHurt, 2),
        };
        var names = new HashSet<string>();
        foreach (var (clips, count) in sets)
        {
            Assert.Equal(count, clips.Count);
            // One set of names serves all the groups, so a clip name must be unique across them
            // and not only within its own.
            Assert.All(clips, c => Assert.True(names.Add(c.Name), $"two clips named {c.Name}"));
            Assert.All(clips, c => Assert.Equal(1, c.Channels));
        }
        Assert.Same(CharacterSounds.Footsteps, CharacterSounds.Footsteps);
        Assert.Equal(FootstepSound.Synthesize(2), CharacterSounds.Footsteps[2].Samples);
        Assert.Contains(DamageTargets.PainClip(), CharacterSounds.PlayerHurt);
    }
}
