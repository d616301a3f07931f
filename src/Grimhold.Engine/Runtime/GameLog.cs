/*
 * Formats each message once and sends it to up to three places: a bounded queue in memory, the
 * console, and a file opened for appending. The static Log class forwards to the log of the
 * runtime entered on the calling thread, so callers pass no reference around. With no such runtime
 * it prints the bare message to stderr and keeps nothing. The queue and the error list change
 * under one lock, which is released before the console and file writes.
 */
namespace Grimhold.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log of one runtime: plain lines to stdout (when echoing), to a log file, and kept
/// in memory so tests can look for a line.
/// </summary>
public sealed class GameLog : IDisposable
{
    const int MaxKept = 20000;
    readonly Queue<string> lines = new();
    readonly List<string> errors = new();
    /// <summary>
    /// Null when no path was given, opening failed, a write hit an IOException or the log was
    /// disposed; Write then still serves memory and console.
    /// </summary>
    StreamWriter? file;
    readonly bool echo;
    readonly string? prefix;

    public GameLog(string? filePath, bool echo, string? prefix = null)
    {
        this.echo = echo;
        this.prefix = prefix;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            // AutoFlush pushes out every line at once, so the file is current even if the process
            // dies. FilePath is set only after the open succeeds.
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = filePath;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"log file {filePath} cannot be opened: {e.Message}");
        }
    }

    public string? FilePath { get; }
    public IReadOnlyCollection<string> Lines => lines;
    public IReadOnlyList<string> Errors => errors;

    public void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "warning: " + message,
            LogLevel.Error => "error: " + message,
            _ => message,
        };
        lock (lines)
        {
            // The queue drops its oldest line once it passes MaxKept, while errors keeps the first
            // 1000 and then ignores more, so an early error can outlive its line in the queue.
            lines.Enqueue(line);
            while (lines.Count > MaxKept) lines.Dequeue();
            if (level == LogLevel.Error && errors.Count < 1000) errors.Add(line);
        }
        if (echo)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(prefix == null ? line : prefix + line);
        }
        try { file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}"); }
        catch (IOException) { file = null; }
    }

    /// <summary>True when some kept line contains the text.</summary>
    public bool Contains(string text)
    {
        lock (lines) return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public int Count(string text)
    {
        // Counts lines, not occurrences: a line holding the text twice adds one.
        lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}

/// <summary>The log of the runtime being stepped (stderr when there is none).</summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var rt = Runtime.Current;
        if (rt != null) rt.Log.Write(level, message);
        else Console.Error.WriteLine(message);
    }

    public static bool Contains(string text) => Runtime.Current?.Log.Contains(text) ?? false;
}
