/*
 * Checks how sounds are turned into volume and pan for a listener, and how clips validate and
 * convert their samples. Sources queue what they play in the runtime's AudioSystem, and the tests
 * drain that queue with TakePending to see the mixed values, with no sound device involved.
 * Falloff and the clip conversions are called directly, without a runtime.
 */
using System.Numerics;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Tests.Core;

namespace Grimhold.Engine.Tests.Audio;

public class AudioTests
{
    static AudioClip Beep() => new("beep", 22050, 1, new float[2205]);

    /// <summary>
    /// The expected values follow min(1, 1 / d) * (1 - (d - 1) / 59) for a range of 1 to 60: full
    /// volume up to 1, then inverse distance times a linear fade that reaches zero at 60. At 2 that
    /// is 0.5 * 58 / 59, about 0.4915.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f * (1 - 1 / 59f))]
    [InlineData(30f, 1 / 30f * (1 - 29 / 59f))]
    [InlineData(60f, 0f)]
    [InlineData(500f, 0f)]
    public void Volume_falls_with_distance(float distance, float expected) =>
        Assert.Equal(expected, AudioSystem.Falloff(distance, 1f, 60f), 4);

    [Fact]
    public void Placed_sounds_are_mixed_for_the_listener_and_flat_ones_are_not()
    {
        using var rt = TestRuntime.New();
        var ears = rt.Spawn("ears", new AudioListener());
        var left = rt.Spawn("left", new AudioSource { Volume = 0.8f });
        var flat = rt.Spawn("flat", new AudioSource { SpatialBlend = 0f });
        var off = rt.Spawn("off", new AudioSource());
        using var _ = rt.Enter();
        ears.Transform.Position = new Vector3(10, 0, 0);
        left.Transform.Position = new Vector3(6, 0, 0);
        flat.Transform.Position = new Vector3(500, 0, 0);
        off.GetComponent<AudioSource>()!.Enabled = false;
        var audio = AudioSystem.Current!;

        left.GetComponent<AudioSource>()!.PlayOneShot(Beep(), 0.5f);
        flat.GetComponent<AudioSource>()!.PlayOneShot(Beep());
        off.GetComponent<AudioSource>()!.PlayOneShot(Beep());
        AudioSource.PlayClipAtPoint(Beep(), new Vector3(10, 0, 8));

        // Entries come in the order they were played. The disabled source adds none, so four calls
        // leave three.
        var played = audio.TakePending();
        Assert.Equal(3, played.Count);
        // Source volume 0.8 times one-shot volume 0.5 gives 0.4; the source at x = 6 is 4 units
        // from the listener at x = 10.
        Assert.Equal(0.4f * AudioSystem.Falloff(4, 1, 60), played[0].Volume, 4);
        Assert.Equal(-1f, played[0].Pan, 3);                      // straight to the left
        Assert.Equal(1f, played[1].Volume);                       // flat: no falloff
        Assert.Null(played[1].Position);
        Assert.Equal(0f, played[2].Pan, 3);                       // straight ahead
        // Taking the pending sounds empties the queue, while History keeps them.
        Assert.Empty(audio.TakePending());
        Assert.Equal(3, audio.History.Count);

        ears.Transform.EulerAngles = new Vector3(0, 180, 0);       // turned round: left becomes right
        left.GetComponent<AudioSource>()!.PlayOneShot(Beep());
        Assert.Equal(1f, audio.TakePending()[0].Pan, 3);
    }

    [Theory]
    [InlineData(500, 1, 10)]
    [InlineData(44100, 3, 10)]
    [InlineData(44100, 2, 11)]
    public void Clips_refuse_impossible_formats(int rate, int channels, int samples)
    {
        // Record.Exception gives null when nothing is thrown, which also fails the type test
        // below; subclasses of ArgumentException pass.
        var ex = Record.Exception(() => new AudioClip("x", rate, channels, new float[samples]));
        Assert.True(ex is ArgumentException, $"{ex}");
    }

    [Fact]
    public void Pcm16_round_trips_and_clips_out_of_range_samples()
    {
        var c = AudioClip.FromPcm16("p", 8000, 2, new short[] { 0, 16384, -32768, -16384 });
        Assert.Equal(2, c.Frames);
        Assert.Equal(2 / 8000f, c.Length, 6);
        // -32768 comes back as -32767: it reads as -1, and writing scales by 32767. Out-of-range
        // samples are limited after scaling, which is why -2 below still reaches -32768.
        Assert.Equal(new short[] { 0, 16384, -32767, -16384 }, c.ToPcm16());
        var loud = new AudioClip("l", 8000, 1, new[] { 2f, -2f });
        Assert.Equal(new short[] { 32767, -32768 }, loud.ToPcm16());
    }
}
