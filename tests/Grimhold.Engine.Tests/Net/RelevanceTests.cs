/*
 * Checks how often the host sends a view's state to a player once the view is rated by distance,
 * from full rate near the player's focus down to a slow refresh far away. The tests build a NetRig
 * with the Bands settings, mark a view as RatedByDistance on the host and keep renewing the
 * players' focus while new states are offered. The outcome is read on the clients: two tests count
 * the rows a probe received, and the last one samples the position of a moving copy against a real
 * clock.
 */
using System.Diagnostics;
using System.Numerics;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

/// <summary>
/// One test here is paced by a stopwatch, so work running beside it could upset its timing; xUnit
/// runs the tests of one collection one after another.
/// </summary>
[Collection(RealTime.Name)]
public class RelevanceTests
{
    // full rate within 10 of a player's focus, a send every ceil(d / 10) ticks farther, only the refresh past 100
    static readonly Dictionary<string, string> Bands = new() { ["net-near-distance"] = "10", ["net-far-distance"] = "100" };

    static void FocusAt(Runtime host, int player, Vector3 point) => In(host, () => Network.SetFocus(new NetworkPlayer(player), point));

    /// <summary>
    /// Over 60 ticks the three distances give about 60 rows, 60 / 4 = 15 rows and, at one refresh a
    /// second, 2 rows; the asserted ranges lie around these numbers.
    /// </summary>
    [Fact]
    public void A_far_player_gets_a_rated_view_less_often_a_near_one_at_full_rate_and_unrated_views_go_to_all_at_full_rate()
    {
        using var rig = new NetRig(clients: 3, settings: Bands);
        var door = ViewOn(rig.Host, "door");
        var manager = ViewOn(rig.Host, "manager");
        In(rig.Host, () => door.RatedByDistance = true);
        var at = In(rig.Host, () => door.transform.Position);
        // A stands at the door, B 35 away (a send every 4 ticks), C beyond the far distance
        var offsets = new[] { Vector3.Zero, new Vector3(35, 0, 0), new Vector3(0, 0, -150) };
        // Index k pairs a client with its offset, so this order must match that of the offsets.
        var clients = new[] { rig.A, rig.B, rig.Clients[2] };
        void Focus()
        {
            for (int k = 0; k < 3; k++) FocusAt(rig.Host, Peer(clients[k]).LocalNumber, at + offsets[k]);
        }
        const int frames = 120; // two seconds at 60 frames: 60 ticks
        for (int i = 1; i <= frames; i++)
        {
            // X carries the frame number, which lets the rows be counted and their order be
            // checked afterwards.
            var v = new Vector3(i, 0, 0);
            Focus();
            In(rig.Host, () => { door.RPC("Pose", RPCMode.Others, v); manager.RPC("Pose", RPCMode.Others, v); });
            rig.Frame();
        }
        var last = new Vector3(frames, 0, 0);
        // Keeps offering the final value while the pump waits, so that the slower clients can
        // still be sent it when their turn comes.
        void Same()
        {
            Focus();
            In(rig.Host, () => { door.RPC("Pose", RPCMode.Others, last); manager.RPC("Pose", RPCMode.Others, last); });
        }
        // everyone ends on the last value: the far one by the refresh
        rig.Pump(() => clients.All(c => ProbeOn(c, "door").States.LastOrDefault() == last && ProbeOn(c, "manager").States.LastOrDefault() == last), between: Same);

        // Leaves out the closing value, X = 120, because Same repeats it for as long as the pump
        // runs and would inflate the count.
        int During(Runtime c, string name) => ProbeOn(c, name).States.Count(s => s.X < frames);
        Assert.InRange(During(rig.A, "door"), 55, 61);
        Assert.InRange(During(rig.B, "door"), 12, 17);
        Assert.InRange(During(rig.Clients[2], "door"), 1, 3);
        foreach (var c in clients) Assert.InRange(During(c, "manager"), 55, 61);
        // slower, never out of order
        foreach (var c in clients)
        {
            // Sorting leaves the list as it was only if X never decreases, so an older row
            // arriving late fails here while repeats of 120 pass.
            var xs = ProbeOn(c, "door").States.Select(s => s.X).ToList();
            Assert.Equal(xs.OrderBy(x => x), xs);
        }
    }

    [Fact]
    public void A_joiner_far_from_everything_gets_every_row_at_once()
    {
        using var rig = new NetRig(clients: 1, settings: Bands);
        var door = ViewOn(rig.Host, "door");
        In(rig.Host, () => door.RatedByDistance = true);
        var far = In(rig.Host, () => door.transform.Position) + new Vector3(500, 0, 0);
        int frame = 0;
        void Offer()
        {
            frame++;
            var v = new Vector3(frame, 0, 0);
            // every player is far from the door, the joiner too from the moment the host has it
            In(rig.Host, () =>
            {
                // Connections is read again on each offer, so a new player gets its far focus in
                // the first offer after the host lists it.
                foreach (var p in Network.Connections) Network.SetFocus(p, far);
                door.RPC("Pose", RPCMode.Others, v);
            });
        }
        rig.Run(30, Offer);
        var late = rig.AddClient();
        rig.Pump(() => Peer(late).IsClient, between: Offer);
        int joinedAt = frame;
        rig.Pump(() => ProbeOn(late, "door").States.Count > 0, between: Offer);
        // before the refresh (a second, 60 frames) could have brought it
        Assert.True(frame - joinedAt <= 45, $"the joiner's first row came {frame - joinedAt} frames after it joined");
        // and after that, being far, only the refresh
        int had = ProbeOn(late, "door").States.Count;
        // 40 frames are shorter than the 60 between two refreshes, so at most one refresh falls
        // within them.
        rig.Run(40, Offer);
        Assert.InRange(ProbeOn(late, "door").States.Count - had, 0, 1);
    }

    [Fact]
    public void A_far_copy_sent_a_few_times_a_second_still_moves_smoothly()
    {
        static void Track(Runtime rt) => rt.Levels.Register("track", b => b.Add(new GameObject("mover", typeof(NetworkView), typeof(StateTickTests.SmoothMover))));
        using var rig = new NetRig(clients: 1, setup: Track, settings: Bands);
        foreach (var rt in new[] { rig.Host, rig.A }) In(rt, () => rt.LoadLevelNow("track"));
        var mover = In(rig.Host, () => rig.Host.Scene.FindByName("mover")!);
        In(rig.Host, () => mover.GetComponent<NetworkView>()!.RatedByDistance = true);
        var seen = In(rig.A, () => rig.A.Scene.FindByName("mover")!.Transform);
        int player = Peer(rig.A).LocalNumber;

        // the player keeps 40 away from the mover: a state every 4 ticks, 7.5 a second
        var clock = Stopwatch.StartNew();
        var samples = new List<(double t, float x)>();
        long datagrams = -1;
        for (int frame = 1; clock.Elapsed.TotalSeconds < 4; frame++)
        {
            // Moving the focus along with the mover holds the distance at 40, and so the interval
            // at ceil(40 / 10) = 4 ticks; a fixed focus would let the rate change during the run.
            FocusAt(rig.Host, player, In(rig.Host, () => mover.Transform.Position) + new Vector3(0, 0, 40));
            rig.Frame();
            if (clock.Elapsed.TotalSeconds > 1.5)
            {
                if (datagrams < 0) datagrams = Peer(rig.A).Stats.DatagramsReceived;
                samples.Add((clock.Elapsed.TotalSeconds, seen.Position.X));
            }
            // The due time is counted from the start of the clock, so a slow frame is made up by
            // shorter waits instead of shifting the whole schedule.
            double wait = frame / 60.0 - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Assert.True(samples.Count > 100);
        // the rows came at the far rate (the full one would be 30 a second)
        double perSecond = (Peer(rig.A).Stats.DatagramsReceived - datagrams) / (samples[^1].t - samples[0].t);
        Assert.InRange(perSecond, 4, 11);
        const float tickMotion = StateTickTests.SmoothMover.Speed / 30f;
        for (int i = 1; i < samples.Count; i++)
        {
            float step = samples[i].x - samples[i - 1].x;
            double frameTime = samples[i].t - samples[i - 1].t;
            // A step may be as long as the motion in this frame's real time, stretched by the
            // buffer's greatest speed-up plus a small slack, and is granted at least one tick of
            // motion.
            double allowed = Math.Max(tickMotion, StateTickTests.SmoothMover.Speed * frameTime * (1 + SnapshotBuffer<Pose>.MaxStretch) + 0.005);
            Assert.True(step >= -1e-3, $"frame {i}: went back by {-step}");
            Assert.True(step <= allowed, $"frame {i}: a step of {step}, where four ticks of motion at once would be a lurch");
        }
        double covered = samples[^1].x - samples[0].x;
        double expected = StateTickTests.SmoothMover.Speed * (samples[^1].t - samples[0].t);
        Assert.InRange(covered, expected * 0.8, expected * 1.2);
        // Exact equality finds frames in which the copy did not move at all; of 150 samples, 150 /
        // 50 = 3 such frames are tolerated.
        int holds = Enumerable.Range(1, samples.Count - 1).Count(i => samples[i].x == samples[i - 1].x);
        Assert.True(holds <= samples.Count / 50, $"the copy stood still in {holds} of {samples.Count} frames");
    }
}
