using Grimhold.Engine.Audio;

namespace Grimhold.Content.Characters;

/// <summary>
/// The characters' sounds as clips, synthesized once per process and shared: footsteps, the
/// steps on wood and stone, the zombie's groans, the animal's growls, hits landing and the player's cries of pain.
/// </summary>
public static class CharacterSounds
{
    static readonly Lazy<AudioClip[]> footsteps = new(() => Make("footstep", FootstepSound.Variants, FootstepSound.SampleRate, FootstepSound.Synthesize));
    static readonly Lazy<AudioClip[]> woodSteps = new(() => Make("step wood", HardStepSound.Variants, HardStepSound.SampleRate, HardStepSound.Wood));
    static readonly Lazy<AudioClip[]> stoneSteps = new(() => Make("step stone", HardStepSound.Variants, HardStepSound.SampleRate, HardStepSound.Stone));
    static readonly Lazy<AudioClip[]> groans = new(() => Make("groan", GroanSound.Variants, GroanSound.SampleRate, GroanSound.Synthesize));
    static readonly Lazy<AudioClip[]> growls = new(() => Make("growl", GrowlSound.Variants, GrowlSound.SampleRate, GrowlSound.Synthesize));
    static readonly Lazy<AudioClip[]> impacts = new(() => Make("impact", ImpactSound.Variants, ImpactSound.SampleRate, ImpactSound.Synthesize));
    // the dummy's grunt and a higher, shorter one
    static readonly Lazy<AudioClip[]> hurt = new(() => new[]
    {
        DamageTargets.PainClip(),
        new AudioClip("pain2", PainSound.SampleRate, 1, PainSound.Synthesize(seed: 11, seconds: 0.26f, startPitch: 250f, endPitch: 150f)),
    });

    public static IReadOnlyList<AudioClip> Footsteps => footsteps.Value;
    public static IReadOnlyList<AudioClip> WoodSteps => woodSteps.Value;
    public static IReadOnlyList<AudioClip> StoneSteps => stoneSteps.Value;
    public static IReadOnlyList<AudioClip> ZombieGroans => groans.Value;
    public static IReadOnlyList<AudioClip> AnimalGrowls => growls.Value;
    /// <summary>A hit landing on a body.</summary>
    public static IReadOnlyList<AudioClip> Impacts => impacts.Value;
    public static IReadOnlyList<AudioClip> PlayerHurt => hurt.Value;

    static AudioClip[] Make(string name, int count, int rate, Func<int, float[]> synthesize)
    {
        var clips = new AudioClip[count];
        for (int i = 0; i < count; i++) clips[i] = new AudioClip($"{name}{i + 1}", rate, 1, synthesize(i));
        return clips;
    }
}
