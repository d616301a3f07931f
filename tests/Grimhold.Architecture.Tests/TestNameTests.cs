/*
 * Reads the test sources as text, without reflection, and checks the name of each method found
 * after a Fact or Theory attribute. The scan goes line by line: TestAttribute sets a mark,
 * Declaration takes the method name and clears it, and FollowsStyle judges the name. Bad names are
 * gathered first, so one failing run lists them together.
 */
using System.Text.RegularExpressions;

namespace Grimhold.Architecture.Tests;

/// <summary>Test names follow the one style described in tests/README.md.</summary>
public class TestNameTests
{
    /// <summary>
    /// The \w* before Fact or Theory also accepts longer attribute names with that ending, and the
    /// optional dotted part accepts a namespace.
    /// </summary>
    static readonly Regex TestAttribute = new(@"^\s*\[\s*(?:[\w.]+\.)?\w*(?:Fact|Theory)\b", RegexOptions.Compiled);
    /// <summary>
    /// Group 1 is the method name. Only void, Task and ValueTask are taken as return types.
    /// </summary>
    static readonly Regex Declaration = new(@"^\s*(?:(?:public|internal|private|protected|static|async)\s+)*(?:void|Task|ValueTask)\s+(\w+)\s*\(", RegexOptions.Compiled);

    /// <summary>
    /// A sentence with underscores: the first word as written (it may be a member name), every later
    /// word lower case unless it is an acronym or a member name (more than one capital).
    /// </summary>
    public static bool FollowsStyle(string name)
    {
        var words = name.Split('_');
        // Refusing empty words, as in "Double__underscore", also makes the w[0] and words[0][0]
        // below safe to read.
        if (words.Length < 2 || words.Any(w => w.Length == 0)) return false;
        if (!char.IsUpper(words[0][0])) return false;
        // "RPCs" passes by its second capital and a lone "A" by its length, while "Sends" has a
        // single capital and is refused.
        return words.Skip(1).All(w => !char.IsUpper(w[0]) || w.Skip(1).Any(char.IsUpper) || w.Length == 1);
    }

    [Theory]
    [InlineData("Late_joiner_gets_buffered_calls", true)]
    [InlineData("RaycastAll_reports_each_trunk", true)]
    [InlineData("Remove_RPCs_keeps_NAT_addresses", true)]
    [InlineData("A_camera_ray_hits_a_box", true)]
    [InlineData("HostStampsTheRealSender", false)]
    [InlineData("Client_Sends_Hello", false)]
    [InlineData("lower_first_word", false)]
    [InlineData("Double__underscore", false)]
    public void FollowsStyle_tells_sentences_from_other_names(string name, bool expected) =>
        Assert.Equal(expected, FollowsStyle(name));

    [Fact]
    public void Every_test_in_the_test_projects_is_named_as_a_sentence()
    {
        var bad = new List<string>();
        var seen = new HashSet<string>();
        foreach (var file in Directory.EnumerateFiles(SourceTree.Root + "tests", "*.cs", SearchOption.AllDirectories))
        {
            var rel = file.Replace('\\', '/')[SourceTree.Root.Length..];
            if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
            bool marked = false;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw;
                if (TestAttribute.IsMatch(line))
                {
                    marked = true;
                    // Cutting after the last bracket lets a declaration on the attribute's own
                    // line be matched. If nothing follows, the rest is empty and the mark stays.
                    line = line[(line.LastIndexOf(']') + 1)..];
                }
                // While marked, blank lines, further attributes and // comments are passed over;
                // any other line that is no declaration drops the mark.
                if (!marked) continue;
                var m = Declaration.Match(line);
                if (m.Success)
                {
                    seen.Add(m.Groups[1].Value);
                    if (!FollowsStyle(m.Groups[1].Value)) bad.Add($"{rel}: {m.Groups[1].Value}");
                    marked = false;
                }
                else if (line.Trim().Length > 0 && !line.TrimStart().StartsWith('[') && !line.TrimStart().StartsWith("//")) marked = false;
            }
        }
        Assert.Contains(nameof(Every_test_in_the_test_projects_is_named_as_a_sentence), seen); // the scan reads the right files
        Assert.True(bad.Count == 0, $"{bad.Count} test names are not sentences (see tests/README.md):\n" + string.Join("\n", bad));
    }
}
