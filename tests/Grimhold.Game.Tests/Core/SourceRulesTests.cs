using System.Text.RegularExpressions;

namespace Grimhold.Game.Tests.Core;

/// <summary>Rules of the game's source that the compiler cannot check by itself.</summary>
public class SourceRulesTests
{
    static readonly Regex LiteralName = new(@"\b(RPC|SendMessage|SendMessageUpwards|BroadcastMessage)\s*\(\s*[@$]*""", RegexOptions.Compiled);
    static readonly Regex RoleQuery = new(@"\bNetwork\.(IsServer|IsClient|PeerType)\b", RegexOptions.Compiled);

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Grimhold.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Grimhold.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Code lines of a project's sources (comments left out) that match, as "file:line: code".</summary>
    static List<string> Matching(string project, Regex pattern, string? except = null)
    {
        var root = Path.Combine(RepoRoot(), project);
        char sep = Path.DirectorySeparatorChar;
        var sources = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}") && Path.GetFileName(f) != except)
            .ToList();
        Assert.NotEmpty(sources);
        var found = new List<string>();
        foreach (var file in sources)
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var code = lines[i].TrimStart();
                if (code.StartsWith("//")) continue;
                if (pattern.IsMatch(code)) found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {code}");
            }
        }
        return found;
    }

    /// <summary>Remote calls and messages by name are named through nameof or a constant, so a misspelt name fails to compile.</summary>
    [Theory]
    [InlineData("src/Grimhold.Game")]
    [InlineData("src/Grimhold.Content")]
    [InlineData("src/Grimhold")]
    public void No_call_site_names_its_target_with_a_string_literal(string project) =>
        Assert.Empty(Matching(project, LiteralName));

    /// <summary>Whether this peer hosts, joined or decides is asked in one place, so the answers cannot drift apart.</summary>
    [Theory]
    [InlineData("src/Grimhold.Game")]
    [InlineData("src/Grimhold.Content")]
    public void Game_code_asks_the_peers_role_of_PeerRole_only(string project) =>
        Assert.Empty(Matching(project, RoleQuery, except: "PeerRole.cs"));
}
