using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Grimhold.Engine;

/// <summary>
/// A small file beside the store that exists while a run has the store open, holding the number of
/// the last commit that run made. Found at start, it means the last run stopped without closing the
/// store, and the number says how far the file should have got.
/// </summary>
internal sealed class OpenMarker : IDisposable
{
    const string Prefix = "commits ";
    readonly string path;
    SafeFileHandle? handle;

    OpenMarker(string path, SafeFileHandle handle)
    {
        this.path = path;
        this.handle = handle;
    }

    public enum Found { None, Left, InUse }

    /// <summary>
    /// Looks for a marker: none, one left by a run that stopped (with its commit number when it can be
    /// read), or one that a running game holds locked.
    /// </summary>
    public static Found Look(string path, out long? commits)
    {
        commits = null;
        if (!File.Exists(path)) return Found.None;
        try
        {
            // the run that wrote it holds it locked while it runs; the lock goes with the process
            using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.None);
            var buffer = new byte[64];
            int n = RandomAccess.Read(h, buffer, 0);
            commits = Parse(Encoding.ASCII.GetString(buffer, 0, n));
            return Found.Left;
        }
        catch (FileNotFoundException) { return Found.None; }
        catch (IOException) { return Found.InUse; }
        catch (UnauthorizedAccessException) { return Found.Left; }
    }

    static long? Parse(string text)
    {
        text = text.Trim();
        return text.StartsWith(Prefix, StringComparison.Ordinal)
            && long.TryParse(text.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;
    }

    /// <summary>Creates and locks the marker; null when the folder takes no new file (the store works without one).</summary>
    public static OpenMarker? Create(string path, long commits)
    {
        try
        {
            // OpenOrCreate, not Create: a marker locked by another game must not be emptied before the lock is tried
            var h = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            var m = new OpenMarker(path, h);
            RandomAccess.SetLength(h, 0);
            if (!m.TryWrite(commits)) { m.Remove(); return null; }
            return m;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Records a commit number. Not synced: it only has to outlive the process, not the machine.</summary>
    public bool TryWrite(long commits)
    {
        if (handle == null) return false;
        // fixed width, so a new number overwrites the old one in place and never leaves a tail
        var bytes = Encoding.ASCII.GetBytes(Prefix + commits.ToString("D19", CultureInfo.InvariantCulture) + "\n");
        try
        {
            RandomAccess.Write(handle, bytes, 0);
            return true;
        }
        catch (IOException) { return false; }
    }

    /// <summary>Deletes the marker: the store was closed cleanly.</summary>
    public void Remove()
    {
        if (handle == null) return;
        // deleted while still locked, so no other game can take a marker that is about to go;
        // where an open file cannot be deleted, unlock first
        bool gone = TryDelete();
        handle.Dispose();
        handle = null;
        if (!gone) TryDelete();
    }

    bool TryDelete()
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose() => Remove();
}
