namespace Grimhold.Engine;

/// <summary>Places where the store talks to its file, for making them fail on purpose.</summary>
internal enum StoreBoundary
{
    /// <summary>Opening the file for reading and writing.</summary>
    Open,
    /// <summary>Opening the file read-only, to keep its values for a run that cannot write it.</summary>
    ReadOnlyOpen,
    /// <summary>Committing a write.</summary>
    Commit,
}

/// <summary>
/// Lets tests make the store's file operations fail as a full or broken disk would, without
/// needing such a disk: each boundary may be told to fail with an SQLite result code.
/// </summary>
internal sealed class StoreSeam
{
    /// <summary>SQLite result code to fail with at a boundary, or 0 to go ahead.</summary>
    public Func<StoreBoundary, int>? Fail;
    /// <summary>Caps the file at this many pages, so SQLite itself reports the disk full when a write needs more.</summary>
    public long? PageLimit;
    /// <summary>Least time between two attempts to save while saving fails.</summary>
    public TimeSpan? RetryInterval;
}
