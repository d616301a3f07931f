using Grimhold.Game.Core;

namespace Grimhold.Game.Tests.Core;

public class TextBoundsTests
{
    public static IEnumerable<object?[]> Names() => new[]
    {
        new object?[] { "Ann", "Ann" },
        new object?[] { "Ünïcødé Ann", "Ünïcødé Ann" },
        new object?[] { null, "" },
        new object?[] { "  Ann \t ", "Ann" },
        new object?[] { "A\u0000n\tn\r\n", "Ann" },
        new object?[] { "\u202EnnA\u200B", "nnA" }, // a direction override and a zero-width space
        new object?[] { "Line\u2028two", "Linetwo" },
        new object?[] { new string('x', 32 * 1024), new string('x', 32) },
        new object?[] { "    " + new string('y', 40), new string('y', 32) }, // leading spaces cost nothing
        new object?[] { new string('a', 31) + " b", new string('a', 31) }, // cut to 32, then trimmed
        new object?[] { new string('a', 31) + "😀", new string('a', 31) }, // a pair that does not fit is not split
        new object?[] { new string('a', 30) + "😀z", new string('a', 30) + "😀" },
        new object?[] { "\u0007\u0007", "" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_lose_control_characters_and_end_spaces_and_are_cut_to_32(string? typed, string kept)
    {
        string got = TextBounds.Name(typed);
        Assert.Equal(kept, got);
        Assert.Equal(kept, TextBounds.Name(got)); // bounding twice changes nothing
    }

    [Fact]
    public void A_text_already_within_bounds_is_not_copied()
    {
        var name = "Bo the <b>Brave</b>";
        Assert.Same(name, TextBounds.Name(name));
        Assert.Same(name, TextBounds.Clean(name, name.Length));
        Assert.Equal("Bo", TextBounds.Clean(name, 2));
        // halves of pairs (built here: theory data would not carry them intact)
        Assert.Equal("abcd", TextBounds.Name("ab\uD800cd\uDC00"));
    }
}
