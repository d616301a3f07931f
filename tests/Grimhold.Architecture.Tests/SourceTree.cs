namespace Grimhold.Architecture.Tests;

/// <summary>The checkout the tests were built from, found from where they run.</summary>
public static class SourceTree
{
    /// <summary>The folder holding Grimhold.slnx, with forward slashes and a trailing one.</summary>
    public static readonly string Root = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Grimhold.slnx")))
                return dir.FullName.Replace('\\', '/').TrimEnd('/') + "/";
        throw new InvalidOperationException($"no Grimhold.slnx above {AppContext.BaseDirectory}");
    }
}
