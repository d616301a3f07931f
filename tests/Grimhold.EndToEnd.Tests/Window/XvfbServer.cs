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
        var exe = Executable ?? throw new InvalidOperationException("Xvfb is not installed");
        // -displayfd makes the server pick a free display and print its number when it is ready
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out _))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb did not report a display (got \"{line}\")");
        }
        Display = ":" + line.Trim();
    }

    public void Dispose()
    {
        try { if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
