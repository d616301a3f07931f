using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Grimhold.LoadRun;

/// <summary>
/// One process of the game, its output kept to a log file and its last lines in memory. Stopping
/// asks it first to end cleanly (SIGTERM: the game closes its store and writes its last figures),
/// then kills it after a bound.
/// </summary>
public sealed class Child : IDisposable
{
    readonly Process process;
    readonly StreamWriter log;
    readonly Queue<string> tail = new();
    readonly List<string> marks = new();
    readonly string[] watched;
    public readonly string Name;

    public Child(string name, string dll, IEnumerable<string> args, string logFile, params string[] watch)
    {
        Name = name;
        watched = watch;
        log = new StreamWriter(logFile) { AutoFlush = true };
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Line(string? text)
    {
        if (text == null) return;
        lock (tail)
        {
            log.WriteLine(text);
            tail.Enqueue(text);
            while (tail.Count > 40) tail.Dequeue();
            foreach (var w in watched)
                if (text.Contains(w, StringComparison.Ordinal)) marks.Add(text);
        }
    }

    public bool HasExited => process.HasExited;

    readonly Dictionary<string, long> lastTicks = new();
    double lastAt = double.NaN;

    /// <summary>Processor time of the process's busiest thread (the bots step on a few) as a share of one core since the last call, from /proc; NaN before the first interval.</summary>
    public double CpuShare(double now)
    {
        try
        {
            double busiest = double.NaN;
            foreach (var task in Directory.GetDirectories($"/proc/{process.Id}/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
                catch (IOException) { continue; } // a thread that just ended
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // user and system time, in clock ticks of 1/100 s
                long ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
                if (lastTicks.TryGetValue(task, out long before) && now > lastAt)
                    busiest = Math.Max(double.IsNaN(busiest) ? 0 : busiest, (ticks - before) / 100.0 / (now - lastAt));
                lastTicks[task] = ticks;
            }
            lastAt = now;
            return busiest;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or InvalidOperationException or UnauthorizedAccessException) { return double.NaN; }
    }
    public int ExitCode => process.HasExited ? process.ExitCode : -1;

    /// <summary>The latest lines that held one of the watched texts.</summary>
    public string? LastMark(string text)
    {
        lock (tail) return marks.LastOrDefault(m => m.Contains(text, StringComparison.Ordinal));
    }

    public string Tail()
    {
        lock (tail) return string.Join('\n', tail);
    }

    /// <summary>Waits until a watched text was seen; false when the process ended or the bound passed.</summary>
    public bool WaitFor(string text, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (LastMark(text) != null) return true;
            if (process.HasExited) return false;
            Thread.Sleep(100);
        }
        return false;
    }

    [DllImport("libc", EntryPoint = "kill")]
    static extern int Signal(int pid, int signal);
    const int SigTerm = 15;

    /// <summary>Asks the process to end, and kills it (with its children) if it has not after <paramref name="seconds"/>.</summary>
    public void Stop(double seconds)
    {
        try
        {
            if (process.HasExited) return;
            try { Signal(process.Id, SigTerm); } catch (DllNotFoundException) { } catch (EntryPointNotFoundException) { }
            if (process.WaitForExit(TimeSpan.FromSeconds(seconds))) return;
            Console.WriteLine($"{Name} did not end within {seconds:0} s of being asked; killing it");
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop(10);
        process.WaitForExit(2000);
        lock (tail) log.Dispose();
        process.Dispose();
    }
}
