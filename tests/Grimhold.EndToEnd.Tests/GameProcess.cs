/*
 * Starts the built game under dotnet for the tests, gathers what it prints and ends it, and
 * supplies throwaway folders for its data. Output arrives on background threads and is appended to
 * two buffers, which the waiting methods and the tests read as snapshots. Construction already
 * starts the process; callers then wait for text or for exit, and disposal kills whatever still
 * runs.
 */
using System.Diagnostics;
using System.Text;

namespace Grimhold.EndToEnd.Tests;

/// <summary>Runs the game executable (built next to the tests) as a separate process.</summary>
public sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder stdout = new(), stderr = new();

    public GameProcess(IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Grimhold.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                // A null value removes a variable the child would otherwise inherit from the test
                // process.
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        process = new Process { StartInfo = psi };
        // A null Data marks the end of the stream; the lock keeps an append from colliding with a
        // reader of the buffer.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Waits for the process to end; kills it after the timeout. Returns the exit code.</summary>
    public async Task<int> WaitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"game did not exit within {timeout}. stdout:\n{Stdout}\nstderr:\n{Stderr}");
        }
        process.WaitForExit(); // drains the output readers
        return process.ExitCode;
    }

    /// <summary>Waits until stdout holds the text (or the process ends, or the timeout passes).</summary>
    public async Task<bool> WaitForOutputAsync(string text, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (Stdout.Contains(text, StringComparison.Ordinal)) return true;
            // Text may have arrived between the check above and the exit, so it is looked for once
            // more.
            if (process.HasExited) return Stdout.Contains(text, StringComparison.Ordinal);
            await Task.Delay(50);
        }
        return false;
    }

    public void Stop()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }

    public static async Task<(int code, string stdout, string stderr)> RunAsync(TimeSpan timeout, params string[] args)
    {
        using var p = new GameProcess(args);
        // On a timeout the exception leaves through the using; on success both buffers are
        // complete, as WaitAsync has drained the readers.
        int code = await p.WaitAsync(timeout);
        return (code, p.Stdout, p.Stderr);
    }
}

public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "grimhold-e2e-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        // A file still held open or locked must not turn a passed test into a failure, so the
        // folder may stay behind.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
