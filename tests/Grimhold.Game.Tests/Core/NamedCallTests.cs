/*
 * Scans the C# sources of three projects for calls that name their target with a string literal.
 * It finds the repository root from the test's own folder, reads the files line by line and lists
 * each hit with file and line.
 */
using System.Text.RegularExpressions;

namespace Grimhold.Game.Tests.Core;

/// <summary>Remote calls and messages by name are named through nameof or a constant, so a misspelt name fails to compile.</summary>
public class NamedCallTests
{
    /// <summary>
    /// Matches RPC("Hit" as well as the @ and $ forms of a string, but not RPC(nameof(Hit), where
    /// no quote follows the bracket.
    /// </summary>
    static readonly Regex LiteralName = new(@"\b(RPC|SendMessage|SendMessageUpwards|BroadcastMessage)\s*\(\s*[@$]*""", RegexOptions.Compiled);

    /// <summary>
    /// Climbs from the test binaries to the folder that holds the solution file, so the working
    /// directory does not matter.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Grimhold.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Grimhold.slnx above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("src/Grimhold.Game")]
    [InlineData("src/Grimhold.Content")]
    [InlineData("src/Grimhold")]
    public void No_call_site_names_its_target_with_a_string_literal(string project)
    {
        var root = Path.Combine(RepoRoot(), project);
        var sources = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToList();
        // An empty list would make the test pass without reading anything.
        Assert.NotEmpty(sources);
        var found = new List<string>();
        foreach (var file in sources)
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var code = lines[i].TrimStart();
                // Skips whole-line comments, including /// ones, which may quote such a call.
                if (code.StartsWith("//")) continue;
                if (LiteralName.IsMatch(code)) found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {code}");
            }
        }
        Assert.Empty(found);
    }
}
