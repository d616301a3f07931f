using System.Diagnostics;

namespace Grimhold.EndToEnd.Tests.Window;

/// <summary>A private Xvfb display (1280×720×24, Mesa's software GL) for one test; closed on dispose.</summary>
public sealed class XvfbServer : IDisposable
{
    readonly Process process;

    public static string? Executable
    {
        get
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
            {
                var p = Path.Combine(dir, "Xvfb");
                if (File.Exists(p)) return p;
            }
            return null;
        }
    }

    /// <summary>The DISPLAY value, for example ":3".</summary>
    public string Display { get; }

    public XvfbServer()
    {
        // two servers started at once can both be told the same free display; the one that loses
        // the lock exits, so the display is checked to answer, and a server that went away is replaced
        for (int attempt = 1; ; attempt++)
        {
            (process, Display) = Start();
            if (Answers(process, Display)) return;
            Stop(process);
            if (attempt == 3) throw new InvalidOperationException($"Xvfb's display {Display} did not answer");
        }
    }

    static bool Answers(Process server, string display)
    {
        var probe = File.Exists("/usr/bin/xdpyinfo") ? "/usr/bin/xdpyinfo" : null;
        if (probe == null) return !server.HasExited;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < deadline && !server.HasExited)
        {
            var psi = new ProcessStartInfo(probe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-display");
            psi.ArgumentList.Add(display);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            if (p.WaitForExit(5000) && p.ExitCode == 0) return !server.HasExited;
            Thread.Sleep(100);
        }
        return false;
    }

    static (Process, string) Start()
    {
        var exe = Executable ?? throw new InvalidOperationException("Xvfb is not installed");
        // -displayfd makes the server pick a free display and print its number when it is ready
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out _))
        {
            Stop(process);
            throw new InvalidOperationException($"Xvfb did not report a display (got \"{line}\")");
        }
        return (process, ":" + line.Trim());
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    static void Stop(Process server)
    {
        try
        {
            // asked to go, the server removes its lock file and socket; killed, it leaves them for the
            // next server to find stale, and two servers starting together can both take that display
            if (!server.HasExited && kill(server.Id, 15) == 0) server.WaitForExit(5000);
            if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    public void Dispose() => Stop(process);
}
