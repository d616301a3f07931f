using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Grimhold.AttackRuns;

/// <summary>
/// The game's executable as a headless host in its own process, so its memory and processor time
/// are its own. Samples resident memory and CPU from /proc four times a second.
/// </summary>
public sealed class HostProcess : IDisposable
{
    public readonly Process Process;
    public readonly int Port;
    public readonly double Seconds;
    readonly string dataDir;
    readonly List<string> lines = new();
    readonly Thread sampler;
    volatile bool stopping;
    public readonly List<(double at, double rssMb, double cpuPercent)> Samples = new();
    public double? ExitedAt { get; private set; }

    /// <param name="extra">More flags for the host (runtime settings through --set).</param>
    public HostProcess(string dll, double seconds, params string[] extra)
    {
        Port = FreePort();
        Seconds = seconds;
        dataDir = Path.Combine(Path.GetTempPath(), "grimhold-attack-" + Guid.NewGuid().ToString("N")[..8]);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--host", "zombieland", "--headless", "--port", Port.ToString(CultureInfo.InvariantCulture),
                     "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir }.Concat(extra))
            psi.ArgumentList.Add(a);
        Process = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the host");
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
        sampler = new Thread(Sample) { IsBackground = true };
        sampler.Start();
    }

    public double Elapsed => RunClock.Now;
    /// <summary>When the host said its level is up and it listens.</summary>
    public double ReadyAt { get; private set; } = double.NaN;

    public bool Saw(string text) { lock (lines) return lines.Exists(l => l.Contains(text, StringComparison.Ordinal)); }
    public int Count(string text) { lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal)); }

    /// <summary>Waits until the host's level is up and it listens; false after the bound.</summary>
    public bool WaitReady(double maxSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < maxSeconds && !Process.HasExited)
        {
            if (Saw("zombieland was loaded") && Saw("server listening")) { ReadyAt = Elapsed; return true; }
            Thread.Sleep(50);
        }
        return false;
    }

    void Sample()
    {
        long lastTicks = -1;
        double lastAt = 0;
        double tick = 100; // clock ticks a second on Linux
        while (!stopping)
        {
            double at = Elapsed;
            try
            {
                if (Process.HasExited) { ExitedAt ??= at; break; }
                var stat = File.ReadAllText($"/proc/{Process.Id}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                double rss = 0;
                foreach (var l in File.ReadLines($"/proc/{Process.Id}/status"))
                    if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                        rss = double.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
                if (lastTicks >= 0)
                    lock (Samples) Samples.Add((at, rss, (ticks - lastTicks) / tick / (at - lastAt) * 100));
                lastTicks = ticks;
                lastAt = at;
            }
            catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or IndexOutOfRangeException) { }
            Thread.Sleep(250);
        }
    }

    public List<(double at, double rssMb, double cpuPercent)> Between(double from, double to)
    {
        lock (Samples) return Samples.Where(s => s.at >= from && s.at <= to).ToList();
    }

    /// <summary>Waits for the host to stop by its own --seconds; returns when it did, or NaN.</summary>
    public double WaitExit(double maxExtraSeconds)
    {
        double left = Math.Max(0, ReadyAt + Seconds - Elapsed);
        var sw = Stopwatch.StartNew();
        while (!Process.HasExited && sw.Elapsed.TotalSeconds < left + maxExtraSeconds) Thread.Sleep(20);
        if (!Process.HasExited) return double.NaN;
        ExitedAt ??= Elapsed;
        return ExitedAt.Value;
    }

    static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        stopping = true;
        if (!Process.HasExited)
        {
            try { Process.Kill(); } catch (InvalidOperationException) { }
            Process.WaitForExit(5000);
        }
        sampler.Join(1000);
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
