using System.Diagnostics;
using System.Numerics;
using Grimhold.Engine;
using static Grimhold.Tests.Shared.NetRig;

namespace Grimhold.Engine.Tests.Net;

[Collection(RealTime.Name)]
public class StateTickTests
{
    [Fact]
    public void State_changed_every_frame_goes_out_at_the_tick_ends_on_the_last_value_and_unchanged_costs_nothing()
    {
        using var rig = new NetRig(clients: 1);
        var door = ViewOn(rig.Host, "door");
        var onA = ProbeOn(rig.A, "door");
        var hostStats = Peer(rig.Host).Stats;
        const int frames = 60; // one second at 60 frames a second
        for (int i = 1; i <= frames; i++)
        {
            var v = new Vector3(i, 0, 0);
            In(rig.Host, () => door.RPC("Pose", RPCMode.Others, v));
            rig.Frame();
        }
        // game code goes on offering the value every frame, unchanged
        void Same() => In(rig.Host, () => door.RPC("Pose", RPCMode.Others, new Vector3(frames, 0, 0)));
        rig.Pump(() => onA.States.Count > 0 && onA.States[^1].X == frames, between: Same);

        // the 30 Hz tick makes 30 of those 60 frames: about every other value, each newer than the last
        var xs = onA.States.Select(v => v.X).ToList();
        Assert.InRange(xs.Count, 29, 31);
        Assert.Equal(xs.OrderBy(x => x), xs);
        Assert.Equal(xs.Count, xs.Distinct().Count());

        // between refreshes nothing at all goes out
        long bytes = hostStats.BytesSent;
        rig.Run(20, Same);
        Assert.Equal(bytes, hostStats.BytesSent);

        // the refresh sends it again; the client has it already and runs nothing
        long stale = Peer(rig.A).Stats.StaleState;
        rig.Pump(() => Peer(rig.A).Stats.StaleState > stale, between: Same);
        Assert.True(hostStats.BytesSent > bytes);
        Assert.Equal(xs.Count, onA.States.Count);
    }

    [Fact]
    public void The_last_value_always_arrives_through_loss_and_through_a_link_that_went_dead()
    {
        // at 30 % loss the join itself can take longer than the host's usual answer window, more so on a
        // busy test machine; this test is about state, so the join gets all the time it needs
        using var rig = new NetRig(clients: 0, settings: new() { ["net-answer-ms"] = "60000" });
        using var proxy = new LossyProxy(rig.HostPort, dropChance: 0.3, delaySeconds: 0.02, seed: 3);
        rig.Pollers.Add(proxy.Pump);
        var a = rig.AddClient(port: proxy.Port);
        rig.Pump(() => Peer(a).IsClient, maxFrames: 20000, maxSeconds: 20);
        var onA = ProbeOn(a, "door");
        var door = ViewOn(rig.Host, "door");
        for (int burst = 1; burst <= 6; burst++)
        {
            // the last burst goes out while nothing gets through: only the refresh can bring it
            proxy.Blackout = burst == 6;
            var last = new Vector3(burst * 100 + 9, 0, 0);
            for (int i = 0; i < 10; i++)
            {
                var v = new Vector3(burst * 100 + i, 0, 0);
                In(rig.Host, () => door.RPC("Pose", RPCMode.Others, v));
                rig.Frame();
            }
            proxy.Blackout = false;
            rig.Pump(() => onA.States.Count > 0 && onA.States[^1] == last, maxFrames: 3000, maxSeconds: 10,
                between: () => In(rig.Host, () => door.RPC("Pose", RPCMode.Others, last)));
        }
        Assert.True(proxy.Dropped > 0);
        var xs = onA.States.Select(v => v.X).ToList();
        Assert.Equal(xs.OrderBy(x => x), xs);
    }

    [Fact]
    public void Keyed_rows_are_kept_apart_and_a_joiner_gets_every_row_at_once()
    {
        using var rig = new NetRig(clients: 1, setup: rt => rt.Levels.Register("board", b => b.Add(new GameObject("board", typeof(NetworkView), typeof(Board)))));
        foreach (var rt in new[] { rig.Host, rig.A }) In(rt, () => rt.LoadLevelNow("board"));
        var view = ViewOn(rig.Host, "board");
        int frame = 0;
        // 32 rows offered every frame; only row 5 changes
        void Offer()
        {
            frame++;
            In(rig.Host, () => { for (int id = 0; id < 32; id++) view.RPC("Row", RPCMode.Others, id, id == 5 ? frame : id * 10); });
        }
        var onA = In(rig.A, () => rig.A.Scene.FindByName("board")!.GetComponent<Board>()!);
        rig.Pump(() => onA.Rows.Count == 32, between: Offer);
        int callsOfOthers = onA.CallsFor.Where(kv => kv.Key != 5).Sum(kv => kv.Value);
        rig.Run(20, Offer);
        Assert.Equal(callsOfOthers, onA.CallsFor.Where(kv => kv.Key != 5).Sum(kv => kv.Value));
        Assert.True(onA.CallsFor[5] >= 8, $"row 5 changed every frame but came {onA.CallsFor[5]} times in 20 frames");
        Assert.All(Enumerable.Range(0, 32).Where(id => id != 5), id => Assert.Equal(id * 10, onA.Rows[id]));

        // a client that joins now has every row as soon as it has any, each once
        var late = rig.AddClient(setup: rt => rt.Levels.Register("board", b => b.Add(new GameObject("board", typeof(NetworkView), typeof(Board)))));
        rig.Pump(() => Peer(late).IsClient, between: Offer);
        In(late, () => late.LoadLevelNow("board"));
        var onLate = In(late, () => late.Scene.FindByName("board")!.GetComponent<Board>()!);
        rig.Pump(() => onLate.Rows.Count > 0, between: Offer);
        Assert.Equal(32, onLate.Rows.Count);
        Assert.Single(onLate.Frames.Distinct());
        Assert.All(Enumerable.Range(0, 32).Where(id => id != 5), id => Assert.Equal(1, onLate.CallsFor[id]));
    }

    [Fact]
    public void State_of_two_senders_on_one_view_is_sequenced_apart()
    {
        using var rig = new NetRig(clients: 2);
        var onHost = ProbeOn(rig.Host, "door");
        // one sender's stamps say nothing about the other's: each stream must reach the host to its last value
        for (int i = 1; i <= 30; i++)
        {
            var va = new Vector3(-i, 0, 0);
            var vb = new Vector3(1000 + i, 0, 0);
            In(rig.A, () => ViewOn(rig.A, "door").RPC("Pose", RPCMode.Others, va));
            In(rig.B, () => ViewOn(rig.B, "door").RPC("Pose", RPCMode.Others, vb));
            rig.Frame();
        }
        rig.Pump(() => onHost.States.Contains(new Vector3(-30, 0, 0)) && onHost.States.Contains(new Vector3(1030, 0, 0)));
        var fromA = onHost.States.Where(v => v.X < 0).Select(v => -v.X).ToList();
        var fromB = onHost.States.Where(v => v.X > 0).Select(v => v.X).ToList();
        Assert.True(fromA.Count >= 10 && fromB.Count >= 10, $"{fromA.Count} rows from one, {fromB.Count} from the other");
        Assert.Equal(fromA.OrderBy(x => x), fromA);
        Assert.Equal(fromB.OrderBy(x => x), fromB);
        // and each client gets the other's stream through the host
        rig.Pump(() => ProbeOn(rig.B, "door").States.Contains(new Vector3(-30, 0, 0)) && ProbeOn(rig.A, "door").States.Contains(new Vector3(1030, 0, 0)));
        Assert.DoesNotContain(ProbeOn(rig.A, "door").States, v => v.X < 0);
    }

    [Fact]
    public void Remote_motion_is_smooth_at_sixty_frames_with_a_tick_of_thirty_jitter_and_loss()
    {
        static void Track(Runtime rt) => rt.Levels.Register("track", b => b.Add(new GameObject("mover", typeof(NetworkView), typeof(SmoothMover))));
        using var rig = new NetRig(clients: 0, setup: Track);
        using var proxy = new LossyProxy(rig.HostPort, dropChance: 0.05, delaySeconds: 0.03, seed: 11, jitterSeconds: 0.1);
        rig.Pollers.Add(proxy.Pump);
        var a = rig.AddClient(port: proxy.Port, setup: Track);
        rig.Pump(() => Peer(a).IsClient, maxFrames: 20000, maxSeconds: 20);
        foreach (var rt in new[] { rig.Host, a }) In(rt, () => rt.LoadLevelNow("track"));
        var seen = In(a, () => a.Scene.FindByName("mover")!.Transform);

        // frames paced at 60 a second in real time: the jitter is real time too
        var clock = Stopwatch.StartNew();
        var samples = new List<(double t, float x)>();
        for (int frame = 1; clock.Elapsed.TotalSeconds < 4.5; frame++)
        {
            rig.Frame();
            if (clock.Elapsed.TotalSeconds > 2) samples.Add((clock.Elapsed.TotalSeconds, seen.Position.X));
            double wait = frame / 60.0 - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Assert.True(proxy.Dropped > 0);
        Assert.True(samples.Count > 100);
        const float tickMotion = SmoothMover.Speed / 30f; // what the mover covers between two ticks
        for (int i = 1; i < samples.Count; i++)
        {
            float step = samples[i].x - samples[i - 1].x;
            // the copy moved at its own step, somewhere after the sample before last was read and
            // before this one: a busy machine may read a sample late, so the time between is bounded
            // by two frames' reads, not one
            double frameTime = samples[i].t - samples[Math.Max(i - 2, 0)].t;
            // a frame the machine made late may show that much more motion, no more
            double allowed = Math.Max(tickMotion, SmoothMover.Speed * frameTime * (1 + SnapshotBuffer<Pose>.MaxStretch) + 0.005);
            Assert.True(step >= -1e-4, $"frame {i}: went back by {-step}");
            Assert.True(step <= allowed, $"frame {i}: a step of {step} where the mover makes {tickMotion} between ticks");
        }
        double covered = samples[^1].x - samples[0].x;
        double expected = SmoothMover.Speed * (samples[^1].t - samples[0].t);
        Assert.InRange(covered, expected * 0.8, expected * 1.2);
        int holds = Enumerable.Range(1, samples.Count - 1).Count(i => samples[i].x == samples[i - 1].x);
        Assert.True(holds <= samples.Count / 50, $"the copy stood still in {holds} of {samples.Count} frames");
    }

    /// <summary>Rows of one keyed state method, with how often each came and in which frame.</summary>
    public sealed class Board : Behaviour
    {
        [NotCopied] public Dictionary<int, int> Rows = new();
        [NotCopied] public Dictionary<int, int> CallsFor = new();
        [NotCopied] public List<int> Frames = new();

        [RemoteCall(From.Host, State = true, Key = 0)]
        void Row(int id, int value)
        {
            Rows[id] = value;
            CallsFor[id] = CallsFor.GetValueOrDefault(id) + 1;
            Frames.Add(Clock.FrameCount);
        }
    }

    /// <summary>
    /// Syncs a transform: the owner moves along x at a steady speed (by the network clock) and sends
    /// its pose as state every frame; a copy shows what it receives through a snapshot buffer.
    /// </summary>
    public sealed class SmoothMover : Behaviour
    {
        public const float Speed = 3f;
        [NotCopied] public SnapshotBuffer<Pose> Received = new(Pose.Blend);
        [NotCopied] NetworkView? view;

        public override void OnStart() => view = GetComponent<NetworkView>();

        public override void OnFrame()
        {
            if (view == null) return;
            if (view.IsMine)
            {
                double t = Network.Time;
                transform.Position = new Vector3((float)(Speed * t), 0, 0);
                transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)t);
                view.RPC("Motion", RPCMode.Others, transform.Position, transform.Rotation);
            }
            else if (Received.TrySample(Network.Time, out var pose))
            {
                transform.Position = pose.Position;
                transform.Rotation = pose.Rotation;
            }
        }

        [RemoteCall(From.Owner, State = true)]
        void Motion(Vector3 position, Quaternion rotation, NetworkMessageInfo info) => Received.Add(info.Timestamp, new Pose(position, rotation), Network.Time);
    }
}
