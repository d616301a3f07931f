using System.Diagnostics;
using System.Globalization;
using Grimhold.Content.Characters;
using Grimhold.Engine;
using Grimhold.Game.Character;
using GH = Grimhold.Game.Grimhold;

namespace Grimhold.App;

/// <summary>
/// A host's load figures, one CSV row per interval while it hosts: frame time, processor share,
/// memory and collections, traffic per client, calls and state rows, what is alive and what the
/// host keeps, and what it refused. Calls and state rows by method go to a second file beside it
/// (<see cref="MethodsPath"/>), one row per method that moved. Between rows it only counts frames
/// into a fixed buffer, so it adds nothing for the collector to the frame it measures.
/// </summary>
public sealed class HostStats : RuntimeModule
{
    public static readonly string[] Columns =
    {
        "time_s", "interval_s", "frames", "frame_ms_mean", "frame_ms_p99", "frame_ms_max", "cpu_share", "rss_mb", "managed_mb",
        "alloc_bytes_per_s", "gc0", "gc1", "gc2", "clients", "client_down_mean_bps", "client_down_max_bps", "client_up_mean_bps",
        "client_up_max_bps", "calls_in_per_s", "calls_out_per_s", "state_in_per_s", "state_out_per_s", "players_alive",
        "zombies_alive", "views", "buffered", "roster", "roster_connected", "bad_total", "refused", "malformed", "garbage",
        "truncated", "oversized", "unknown_kind", "unknown_view", "unknown_method", "unknown_template", "creations_refused",
        "buffered_refused", "stale_state", "handler_errors", "gc_heap_mb", "gc_committed_mb",
        "live_after_full_mb",
    };

    public static readonly string[] MethodColumns =
    {
        "time_s", "method", "calls_in_per_s", "calls_out_per_s", "state_in_per_s", "state_out_per_s", "bytes_in_per_s", "bytes_out_per_s",
    };

    /// <summary>What the host keeps, by kind and object name, once a row: "view Zombie", "call doDamage".</summary>
    public static readonly string[] KeptColumns = { "time_s", "what", "count" };

    /// <summary>The per-method file written beside <paramref name="path"/>: "x.csv" gives "x-methods.csv".</summary>
    public static string MethodsPath(string path) => SidePath(path, "-methods");

    /// <summary>The file of what the host keeps, beside <paramref name="path"/>: "x.csv" gives "x-kept.csv".</summary>
    public static string KeptPath(string path) => SidePath(path, "-kept");

    static string SidePath(string path, string suffix)
    {
        string ext = Path.GetExtension(path);
        return path[..^ext.Length] + suffix + (ext.Length > 0 ? ext : ".csv");
    }

    // frames beyond this within one interval are counted in the mean and max but not in the p99
    const int MaxFramesKept = 1 << 15;
    const int MaxClients = 256;

    readonly string path;
    readonly double every;
    readonly float[] frames = new float[MaxFramesKept];
    readonly float[] sorted = new float[MaxFramesKept];
    readonly ClientTraffic[] traffic = new ClientTraffic[MaxClients];
    readonly Dictionary<int, ClientTraffic> lastTraffic = new();
    readonly HashSet<int> seenClients = new();
    readonly Process self = Process.GetCurrentProcess();
    long[] lastMethod = new long[64 * 6];
    StreamWriter? rows, methodRows, keptRows;
    readonly Dictionary<string, int> kept = new();
    bool failed;

    long frameStart, intervalStart, recordingStart;
    int keptFrames, counted;
    double frameSum, frameMax;
    TimeSpan lastCpu;
    long lastAllocated;
    readonly int[] lastGc = new int[3];
    long lastCallsIn, lastCallsOut, lastStateIn, lastStateOut;

    public HostStats(string path, double everySeconds)
    {
        this.path = path;
        every = everySeconds;
    }

    public override int Order => int.MaxValue;

    /// <summary>Rows written so far.</summary>
    public int Rows { get; private set; }

    /// <summary>Adds the recorder to <paramref name="rt"/>, with the mark that starts each frame's clock.</summary>
    public static HostStats Attach(Runtime rt, string path, double everySeconds)
    {
        var stats = new HostStats(path, everySeconds);
        rt.AddModule(new FrameStart(stats));
        rt.AddModule(stats);
        return stats;
    }

    /// <summary>Runs first in a frame: the frame's time is taken from here to the recorder's end of frame.</summary>
    sealed class FrameStart(HostStats stats) : RuntimeModule
    {
        public override int Order => int.MinValue;
        protected override void BeginFrame() => stats.frameStart = Stopwatch.GetTimestamp();
    }

    protected override void EndFrame()
    {
        if (failed || frameStart == 0) return;
        long now = Stopwatch.GetTimestamp();
        var net = Runtime.FindModule<NetworkPeer>();
        if (net is not { IsServer: true })
        {
            if (recordingStart != 0) WriteRow(now, net);
            recordingStart = 0;
            return;
        }
        if (recordingStart == 0)
        {
            Begin(now, net);
            return;
        }
        double ms = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        if (keptFrames < MaxFramesKept) frames[keptFrames++] = (float)ms;
        counted++;
        frameSum += ms;
        if (ms > frameMax) frameMax = ms;
        if (Stopwatch.GetElapsedTime(intervalStart, now).TotalSeconds >= every) WriteRow(now, net);
    }

    /// <summary>
    /// Writes the last, shorter interval, so that a run's end figures include its final seconds.
    /// Called before the runtime shuts down: by then the scene is gone and would count nothing.
    /// </summary>
    public void Finish()
    {
        if (recordingStart == 0 || counted == 0 || rows == null) return;
        using var _ = Runtime.Enter();
        WriteRow(Stopwatch.GetTimestamp(), Runtime.FindModule<NetworkPeer>());
        recordingStart = 0;
    }

    protected override void Shutdown()
    {
        rows?.Dispose();
        methodRows?.Dispose();
        keptRows?.Dispose();
        rows = methodRows = keptRows = null;
    }

    void Begin(long now, NetworkPeer net)
    {
        if (rows == null)
        {
            try
            {
                if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } dir) Directory.CreateDirectory(dir);
                rows = Open(path, Columns);
                methodRows = Open(MethodsPath(path), MethodColumns);
                keptRows = Open(SidePath(path, "-kept"), KeptColumns);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = true;
                Runtime.Log.Write(LogLevel.Error, $"--stats: cannot write {path}: {e.Message}; no figures are recorded");
                return;
            }
            Runtime.Log.Write(LogLevel.Info, $"recording host figures every {every:0.#} s to {path}");
        }
        recordingStart = intervalStart = now;
        self.Refresh();
        lastCpu = self.TotalProcessorTime;
        lastAllocated = GC.GetTotalAllocatedBytes();
        for (int g = 0; g < 3; g++) lastGc[g] = GC.CollectionCount(g);
        TakeMethods(net.Stats.Methods, 0, null);
        int n = net.GetClientTraffic(traffic);
        lastTraffic.Clear();
        for (int i = 0; i < n; i++) lastTraffic[traffic[i].Number] = traffic[i];
        ResetFrames();
    }

    static StreamWriter Open(string file, string[] columns)
    {
        bool fresh = !File.Exists(file) || new FileInfo(file).Length == 0;
        var w = new StreamWriter(file, append: true) { NewLine = "\n" };
        if (fresh) w.WriteLine(string.Join(',', columns));
        w.Flush();
        return w;
    }

    void ResetFrames()
    {
        keptFrames = counted = 0;
        frameSum = frameMax = 0;
    }

    void WriteRow(long now, NetworkPeer? net)
    {
        if (rows == null || methodRows == null) return;
        double seconds = Math.Max(Stopwatch.GetElapsedTime(intervalStart, now).TotalSeconds, 1e-6);
        double at = Stopwatch.GetElapsedTime(recordingStart, now).TotalSeconds;
        var c = CultureInfo.InvariantCulture;

        Array.Copy(frames, sorted, keptFrames);
        Array.Sort(sorted, 0, keptFrames);
        // the kept times are floats: one rounded up could read above the (double) max
        double p99 = keptFrames == 0 ? 0 : Math.Min(frameMax, sorted[Math.Min(keptFrames - 1, (int)Math.Ceiling(keptFrames * 0.99) - 1)]);
        double mean = counted == 0 ? 0 : frameSum / counted;

        self.Refresh();
        var cpu = self.TotalProcessorTime;
        double cpuShare = (cpu - lastCpu).TotalSeconds / seconds;
        lastCpu = cpu;
        long allocated = GC.GetTotalAllocatedBytes();
        double allocRate = (allocated - lastAllocated) / seconds;
        lastAllocated = allocated;
        Span<int> gcs = stackalloc int[3];
        for (int g = 0; g < 3; g++)
        {
            int count = GC.CollectionCount(g);
            gcs[g] = count - lastGc[g];
            lastGc[g] = count;
        }

        // per client: what the host sent it is its download, what it received is its upload
        int clients = net != null ? net.GetClientTraffic(traffic) : 0;
        int measured = 0;
        double downSum = 0, downMax = 0, upSum = 0, upMax = 0;
        seenClients.Clear();
        for (int i = 0; i < clients; i++)
        {
            var t = traffic[i];
            seenClients.Add(t.Number);
            // a client that came during the interval has no whole interval to share out
            if (lastTraffic.TryGetValue(t.Number, out var before) && t.BytesSent >= before.BytesSent)
            {
                double down = (t.BytesSent - before.BytesSent) / seconds, up = (t.BytesReceived - before.BytesReceived) / seconds;
                downSum += down; upSum += up;
                downMax = Math.Max(downMax, down); upMax = Math.Max(upMax, up);
                measured++;
            }
            lastTraffic[t.Number] = t;
        }
        if (lastTraffic.Count > seenClients.Count)
            foreach (var number in lastTraffic.Keys)
                if (!seenClients.Contains(number)) lastTraffic.Remove(number);

        var s = net?.Stats;
        TakeMethods(s?.Methods, seconds, at);
        long callsIn = 0, callsOut = 0, stateIn = 0, stateOut = 0;
        if (s != null)
            for (int i = 0; i < s.Methods.Count; i++)
                if (s.Methods[i] is { } m) { callsIn += m.CallsIn; callsOut += m.CallsOut; stateIn += m.StateIn; stateOut += m.StateOut; }

        CountAlive(out int players, out int zombies);
        var roster = GH.playersManager?.PlayerList;
        int rosterConnected = 0;
        if (roster != null) foreach (var r in roster) if (r.IsConnected) rosterConnected++;

        // invariant texts: a point for decimals on every machine
        var w = rows;
        w.Write(string.Create(c, $"{at:F1},{seconds:F2},{counted},{mean:F3},{p99:F3},{frameMax:F3},{cpuShare:F4},{self.WorkingSet64 / 1048576.0:F1},{GC.GetTotalMemory(false) / 1048576.0:F1},"));
        w.Write(string.Create(c, $"{allocRate:F0},{gcs[0]},{gcs[1]},{gcs[2]},{clients},{Mean(downSum, measured):F0},{downMax:F0},{Mean(upSum, measured):F0},{upMax:F0},"));
        w.Write(string.Create(c, $"{(callsIn - lastCallsIn) / seconds:F1},{(callsOut - lastCallsOut) / seconds:F1},{(stateIn - lastStateIn) / seconds:F1},{(stateOut - lastStateOut) / seconds:F1},"));
        w.Write(string.Create(c, $"{players},{zombies},{net?.Views.Count ?? 0},{net?.BufferedCount ?? 0},{roster?.Count ?? 0},{rosterConnected},"));
        if (s != null)
            w.Write(string.Create(c, $"{s.BadTotal},{s.Refused},{s.Malformed},{s.Garbage},{s.Truncated},{s.Oversized},{s.UnknownKind},{s.UnknownView},{s.UnknownMethod},{s.UnknownTemplate},{s.CreationsRefused},{s.BufferedRefused},{s.StaleState},{s.HandlerErrors},"));
        else w.Write("0,0,0,0,0,0,0,0,0,0,0,0,0,0,");
        // the collector's heap after its last collection, and what it holds from the system: resident memory beyond that is native
        var gc = GC.GetGCMemoryInfo();
        w.WriteLine(string.Create(c, $"{gc.HeapSizeBytes / 1048576.0:F1},{gc.TotalCommittedBytes / 1048576.0:F1},{LiveAfterFullCollection() / 1048576.0:F1}"));
        lastCallsIn = callsIn; lastCallsOut = callsOut; lastStateIn = stateIn; lastStateOut = stateOut;
        WriteKept(net, at);
        try
        {
            w.Flush();
            methodRows.Flush();
            keptRows?.Flush();
        }
        catch (IOException e)
        {
            failed = true;
            Runtime.Log.Write(LogLevel.Error, $"--stats: writing {path} failed: {e.Message}; recording stopped");
        }
        Rows++;
        intervalStart = now;
        ResetFrames();
    }

    void WriteKept(NetworkPeer? net, double at)
    {
        if (net == null || keptRows == null) return;
        kept.Clear();
        net.TallyKept(kept);
        var c = CultureInfo.InvariantCulture;
        foreach (var (what, n) in kept)
            if (n > 0) keptRows.WriteLine(string.Create(c, $"{at:F1},{what.Replace(',', ' ')},{n}"));
    }

    // what survived the last full collection: the heap's live set, without the garbage a young
    // collection leaves in gen2 until the next full one (0 before the first)
    static long LiveAfterFullCollection()
    {
        var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var background = GC.GetGCMemoryInfo(GCKind.Background);
        var last = background.Index > blocking.Index ? background : blocking;
        return last.Index == 0 ? 0 : last.PromotedBytes;
    }

        static double Mean(double sum, int n) => n == 0 ? 0 : sum / n;

    /// <summary>Writes each method's rates since the last take (when <paramref name="at"/> is given) and keeps the totals.</summary>
    void TakeMethods(MethodTraffic? methods, double seconds, double? at)
    {
        if (methods == null) return;
        const int fields = 6;
        if (methods.Count * fields > lastMethod.Length) Array.Resize(ref lastMethod, methods.Count * fields * 2);
        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < methods.Count; i++)
        {
            if (methods[i] is not { } m) continue;
            int k = i * fields;
            long dCallsIn = m.CallsIn - lastMethod[k], dCallsOut = m.CallsOut - lastMethod[k + 1], dStateIn = m.StateIn - lastMethod[k + 2];
            long dStateOut = m.StateOut - lastMethod[k + 3], dBytesIn = m.BytesIn - lastMethod[k + 4], dBytesOut = m.BytesOut - lastMethod[k + 5];
            lastMethod[k] = m.CallsIn; lastMethod[k + 1] = m.CallsOut; lastMethod[k + 2] = m.StateIn;
            lastMethod[k + 3] = m.StateOut; lastMethod[k + 4] = m.BytesIn; lastMethod[k + 5] = m.BytesOut;
            if (at == null || methodRows == null || (dCallsIn | dCallsOut | dStateIn | dStateOut) == 0) continue;
            methodRows.WriteLine(string.Create(c,
                $"{at:F1},{m.Name},{dCallsIn / seconds:F2},{dCallsOut / seconds:F2},{dStateIn / seconds:F2},{dStateOut / seconds:F2},{dBytesIn / seconds:F0},{dBytesOut / seconds:F0}"));
        }
    }

    /// <summary>Player characters and zombies on the host that are alive.</summary>
    void CountAlive(out int players, out int zombies)
    {
        players = zombies = 0;
        foreach (var root in Runtime.Scene.Roots)
        {
            if (root.IsDestroyed || root.GetComponent<DamageManager>() is not { isAlive: true }) continue;
            if (root.Tag == CharacterTemplates.CapsuleTag && root.GetComponent<CharacterSystem>() != null) players++;
            else if (root.Tag == CharacterTemplates.EnemyTag && IsZombie(root.Name)) zombies++;
        }
    }

    static bool IsZombie(string name) =>
        name.StartsWith(CharacterTemplates.Zombie, StringComparison.Ordinal) || name.StartsWith(CharacterTemplates.Runner, StringComparison.Ordinal);
}
