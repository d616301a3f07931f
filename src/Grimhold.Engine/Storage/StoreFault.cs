namespace Grimhold.Engine;

/// <summary>Why the key-value store is not getting its values onto disk.</summary>
public enum StoreFault
{
    /// <summary>Every value is on disk (or the store was asked to live in memory).</summary>
    None,
    /// <summary>The disk has no room for the store's writes.</summary>
    DiskFull,
    /// <summary>The disk or the file system reported an input/output error.</summary>
    DiskError,
    /// <summary>The store file or its folder cannot be opened.</summary>
    CannotOpen,
    /// <summary>The store file, its folder or the disk is read-only or forbidden to this user.</summary>
    ReadOnly,
    /// <summary>SQLite found the file damaged while writing.</summary>
    Damaged,
}
