/*
 * Checks `SnapshotBuffer<float>` without a network, using simulated clocks passed in as plain
 * seconds. `Play` simulates a sender, a delaying and lossy link and a 60 Hz viewer, and the theory
 * judges the motion that comes out. The two facts feed a buffer by hand to pin down ordering,
 * duplicates and what is shown when states run out. In all of them `Add` takes the send time, the
 * value and the arrival time, in that order.
 */
using Grimhold.Engine;

namespace Grimhold.Engine.Tests.Net;

public class SnapshotBufferTests
{
    /// <summary>
    /// Does not clamp t, so a buffer that sampled past its newest state would show up as a value
    /// beyond b.
    /// </summary>
    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// A sender moving at one metre a second sends its place 30 times a second; each state arrives
    /// after a delay drawn from [base, base + jitter], some not at all. Sampled 60 times a second.
    /// </summary>
    static List<(double t, float x)> Play(double jitter, double loss, int seed, double seconds = 6)
    {
        var buffer = new SnapshotBuffer<float>(Lerp);
        var random = new Random(seed);
        var pending = new List<(double arrives, double sent)>();
        var shown = new List<(double, float)>();
        int sent = 0;
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            double now = frame / 60.0;
            while (sent / 30.0 <= now)
            {
                double at = sent / 30.0;
                // The second draw happens only for a state that survives, so changing the loss
                // also changes the delays that follow for the same seed.
                if (random.NextDouble() >= loss) pending.Add((at + 0.03 + random.NextDouble() * jitter, at));
                sent++;
            }
            // `ToList` copies the matches first, because removing from `pending` while enumerating
            // it would throw.
            foreach (var p in pending.Where(p => p.arrives <= now).ToList())
            {
                // At one metre a second the position equals the send time, so a sample's t minus
                // its x is how far the copy lags.
                buffer.Add(p.sent, (float)p.sent, now);
                pending.Remove(p);
            }
            if (buffer.TrySample(now, out var x)) shown.Add((now, x));
        }
        return shown;
    }

    public static TheoryData<string, double, double> Links => new()
    {
        { "steady", 0, 0 },
        { "100 ms of jitter", 0.1, 0 },
        { "100 ms of jitter and a state in 30 lost", 0.1, 1 / 30.0 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Sampled_motion_never_steps_more_than_a_ticks_worth_nor_goes_back(string link, double jitter, double loss)
    {
        var shown = Play(jitter, loss, seed: 5);
        var settled = shown.Where(s => s.t > 2).ToList();
        // An even step would be 1/60 m; the limit lets playback run at up to twice that.
        const float tickMotion = 1f / 30;
        for (int i = 1; i < settled.Count; i++)
        {
            float step = settled[i].x - settled[i - 1].x;
            Assert.True(step >= 0, $"{link}: went back at {settled[i].t:F3}");
            Assert.True(step <= tickMotion, $"{link}: a step of {step} at {settled[i].t:F3}");
        }
        // it keeps up: the copy covers what the sender covered, shown a little later
        double covered = settled[^1].x - settled[0].x;
        Assert.InRange(covered, (settled[^1].t - settled[0].t) * 0.8, (settled[^1].t - settled[0].t) * 1.2);
        // The lower bound forbids showing a place the sender has not reached; with 0.1 s of jitter
        // the lag may be at most 0.3 s.
        Assert.InRange(settled[^1].t - settled[^1].x, 0, 0.1 + jitter + 0.1);
    }

    [Fact]
    public void States_arriving_out_of_order_are_sampled_in_the_order_they_were_sent()
    {
        var buffer = new SnapshotBuffer<float>(Lerp);
        buffer.Add(0.0, 0f, 0.05);
        buffer.Add(0.1, 10f, 0.15);
        buffer.Add(0.3, 30f, 0.32);
        buffer.Add(0.2, 20f, 0.33); // overtaken on the way
        buffer.Add(0.2, 99f, 0.34); // the same state again
        Assert.Equal(4, buffer.Count);
        Assert.True(buffer.TrySample(0.6, out var x));
        // The buffer sets its own delay, so the expected value is worked out from it: a delay of
        // 0.35 gives time 0.25 and value 25. Had the repeat replaced 20 with 99, that would read
        // 64.5.
        double at = 0.6 - buffer.Delay;
        Assert.InRange(at, 0.2, 0.3); // between the overtaken state and the one that overtook it
        Assert.Equal((float)(at * 100), x, 3);
    }

    [Fact]
    public void With_nothing_new_it_holds_the_last_state_and_never_guesses_ahead()
    {
        var buffer = new SnapshotBuffer<float>(Lerp);
        Assert.False(buffer.TrySample(0, out _));
        buffer.Add(0.0, 0f, 0.01);
        Assert.True(buffer.TrySample(0.02, out var first));
        Assert.Equal(0f, first);
        buffer.Add(1 / 30.0, 1f, 0.04);
        // Runs on for almost a second after the newest state, sent at 1/30 s, where extrapolating
        // would pass 1.
        for (double now = 0.05; now < 1; now += 1 / 60.0)
        {
            Assert.True(buffer.TrySample(now, out var x));
            Assert.InRange(x, 0f, 1f);
        }
        Assert.True(buffer.TrySample(1, out var last));
        Assert.Equal(1f, last);
    }
}
