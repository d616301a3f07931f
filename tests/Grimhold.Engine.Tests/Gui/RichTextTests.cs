/*
 * Checks colour markup from source string to drawn characters. Parse gives the visible text, Runs
 * turns its colours into consecutive spans, and a DrawCommand holding both answers ColorAt for one
 * character or is split into positioned pieces by TextLayout. Some tests call these steps
 * directly, while others go through GUI.Label to see how style colour, tint and the RichText
 * switch join in. Two tests feed thousands of random tag fragments, with fixed seeds so that a
 * failure repeats.
 */
using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Tests.Gui;

public class RichTextTests
{
    /// <summary>
    /// Each colour array needs one entry per visible character. Markup that cannot be applied
    /// (unknown colour, closer without opener, tag never closed) stays visible as plain text, so
    /// "&lt;color=nosuch&gt;a&lt;/color&gt;" expects all 23 characters in the base colour. Closing
    /// a nested tag brings back the colour around it, and noparse shows its content literally while
    /// keeping the surrounding colour.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        // source, visible text, expected colour of each visible character (null = base colour)
        new object[] { "<color=red>Need 2</color>", "Need 2", new Color?[] { Color.Red, Color.Red, Color.Red, Color.Red, Color.Red, Color.Red } },
        new object[] { "ab<color=lime>cd</color>e", "abcde", new Color?[] { null, null, Color.Lime, Color.Lime, null } },
        new object[] { "<color=yellow>Ann : </color>hi", "Ann : hi", new Color?[] { Color.Yellow, Color.Yellow, Color.Yellow, Color.Yellow, Color.Yellow, Color.Yellow, null, null } },
        new object[] { "x<color=silver>X 3</color>", "xX 3", new Color?[] { null, Color.Silver, Color.Silver, Color.Silver } },
        new object[] { "<color=gray>a<color=#ff0000>b</color>c</color>", "abc", new Color?[] { Color.Gray, Color.Red, Color.Gray } },
        new object[] { "<color=#00ff0080>g</color>", "g", new Color?[] { new Color(0, 1, 0, 128 / 255f) } },
        new object[] { "<color=nosuch>a</color>", "<color=nosuch>a</color>", Enumerable.Repeat<Color?>(null, 23).ToArray() },
        new object[] { "a</color>b", "a</color>b", new Color?[] { null, null, null, null, null, null, null, null, null, null } },
        new object[] { "<color=red>open", "<color=red>open", Enumerable.Repeat<Color?>(null, 15).ToArray() },
        new object[] { "1 < 2", "1 < 2", new Color?[] { null, null, null, null, null } },
        new object[] { "<noparse><color=red>x</color></noparse>", "<color=red>x</color>", Enumerable.Repeat<Color?>(null, 20).ToArray() },
        new object[] { "<color=lime>a<noparse></color></noparse>b</color>", "a</color>b", Enumerable.Repeat<Color?>(Color.Lime, 10).ToArray() },
        new object[] { "<noparse>open", "<noparse>open", Enumerable.Repeat<Color?>(null, 13).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_colour_exactly_their_characters(string source, string visible, Color?[] colours)
    {
        var white = Color.White;
        var parsed = RichText.Parse(source);
        Assert.Equal(visible, parsed.Text);
        // White for both arguments leaves tag colours unchanged and makes untagged characters
        // white, so the table can list plain colours.
        var cmd = new DrawCommand { Kind = DrawKind.Text, Text = parsed.Text, Color = white, Runs = parsed.Runs(white, Color.White) };
        // Checked before the loop, so a wrong length fails here and not as a bad index into the
        // text.
        Assert.Equal(colours.Length, parsed.Text.Length);
        for (int i = 0; i < colours.Length; i++) Assert.Equal(colours[i] ?? white, cmd.ColorAt(i));
    }

    [Fact]
    public void Label_applies_tags_over_the_style_colour_and_tints_them()
    {
        using var f = new GuiFixture();
        var st = new GuiStyle("l");
        st.Normal.TextColor = Color.Black;
        f.Add(() =>
        {
            // Halves alpha only. The black style colour becomes (0, 0, 0, 0.5), while silver keeps
            // its own red, green and blue: a tag replaces the style colour, and the tint is then
            // applied to the result.
            GUI.color = new Color(1, 1, 1, 0.5f);
            GUI.Label(new Rect(0, 0, 300, 30), "Iron  <color=silver>X 3</color>", st);
        });
        f.Frame();
        // The command is found by its visible text, without tags. "Iron" and two spaces take
        // indices 0..5, so 6 is the X and 8 the 3.
        var c = f.Drawn.FindText("Iron  X 3")!.Value;
        Assert.Equal(new Color(0, 0, 0, 0.5f), c.ColorAt(0));
        Assert.Equal(Color.Silver with { A = 0.5f }, c.ColorAt(6));
        Assert.Equal(Color.Silver with { A = 0.5f }, c.ColorAt(8));
    }

    [Fact]
    public void Style_without_rich_text_keeps_the_tags()
    {
        using var f = new GuiFixture();
        var st = new GuiStyle("l") { RichText = false };
        // With the switch off the markup is not parsed, so the whole source string reaches the
        // draw list.
        f.Add(() => GUI.Label(new Rect(0, 0, 300, 30), "<color=red>x</color>", st));
        f.Frame();
        Assert.Equal(new[] { "<color=red>x</color>" }, f.Drawn.Texts());
    }

    [Fact]
    public void Layout_splits_a_wrapped_line_into_pieces_of_the_right_colour()
    {
        var parsed = RichText.Parse("aa <color=red>bb</color> cc");
        // At font size 10 the headless measurer counts 5.5 px a character, so a width of 5 * 5.5 =
        // 27.5 holds exactly "aa bb".
        var cmd = new DrawCommand
        {
            Kind = DrawKind.Text, Text = parsed.Text, Color = Color.White, Runs = parsed.Runs(Color.White, Color.White),
            Rect = new Rect(0, 0, 5.5f * 5, 100), FontSize = 10, WordWrap = true,
        };
        var pieces = new List<TextPiece>();
        // A piece ends at a colour change or a line break. The space before "cc" belongs to no
        // piece because the line wraps there, and the second line starts 12 px down.
        TextLayout.Layout(cmd, HeadlessTextMeasurer.Instance, pieces);
        // "aa bb" fits one line (5 chars), "cc" wraps
        Assert.Equal(new[] { ("aa ", Color.White, 0f), ("bb", Color.Red, 0f), ("cc", Color.White, 12f) },
            pieces.Select(p => (parsed.Text.Substring(p.Start, p.Length), p.Color, p.Y)).ToArray());
        // X is measured from the start of the line: the three characters of "aa " come before
        // "bb".
        Assert.Equal(3 * 5.5f, pieces[1].X, 3);
    }

    [Fact]
    public void Escaped_text_shows_as_typed_alone_and_between_other_tags()
    {
        // whatever a player types, markup included, comes out as typed and leaves the tags around it working
        string[] parts = { "<color=", "red", ">", "</color>", "<color=lime>", "<", "/", "noparse", "<noparse>", "</noparse>", "</noparse", "a", " " };
        // A fixed seed makes each run try the same 3000 strings. The fragments can join into whole
        // tags, broken tags and noparse markers, the cases that could break out of the escaping.
        var rng = new Random(11);
        for (int n = 0; n < 3000; n++)
        {
            var sb = new System.Text.StringBuilder();
            int count = rng.Next(0, 10);
            for (int i = 0; i < count; i++) sb.Append(parts[rng.Next(parts.Length)]);
            string typed = sb.ToString();
            string escaped = RichText.Escape(typed);

            var alone = RichText.Parse(escaped);
            Assert.Equal(typed, alone.Text);
            // Even a complete colour tag in the typed text must stay inert; the string is passed
            // along as the failure message.
            Assert.False(alone.HasColour, typed);

            // Puts the escaped text inside one tag and ahead of another, so a leak would shift the
            // colours after it as well.
            var line = RichText.Parse("<color=yellow>" + escaped + " : </color>hi<color=red>!</color>");
            Assert.Equal(typed + " : hi!", line.Text);
            var cmd = new DrawCommand { Kind = DrawKind.Text, Text = line.Text, Color = Color.White, Runs = line.Runs(Color.White, Color.White) };
            // The yellow tag covers the typed text and the 3 characters of " : ". The next
            // character, h, must be back to white, and the final ! red.
            for (int i = 0; i < typed.Length + 3; i++) Assert.Equal(Color.Yellow, cmd.ColorAt(i));
            Assert.Equal(Color.White, cmd.ColorAt(typed.Length + 3));
            Assert.Equal(Color.Red, cmd.ColorAt(line.Text.Length - 1));
        }
        // Text with nothing to escape comes back as the same instance. Equal literals in one
        // assembly are one object, so comparing references works here.
        Assert.Same("Plain name", RichText.Escape("Plain name"));
    }

    [Fact]
    public void Any_chat_line_parses_without_throwing_and_keeps_its_plain_characters()
    {
        // lines from peers are untrusted: fragments of tags in any order must never break parsing
        string[] parts = { "<color=", "red", "#ff00", "#00ff00", ">", "</color>", "<", "</", "color", "=", "a", " ", "\n", "<color=lime>", "#" };
        var rng = new Random(7);
        for (int n = 0; n < 3000; n++)
        {
            var sb = new System.Text.StringBuilder();
            int count = rng.Next(0, 12);
            for (int i = 0; i < count; i++) sb.Append(parts[rng.Next(parts.Length)]);
            var line = sb.ToString();
            var parsed = RichText.Parse(line);
            var runs = parsed.Runs(Color.White, Color.White);
            // runs cover the visible text exactly, in order
            int at = 0;
            foreach (var r in runs) { Assert.Equal(at, r.Start); at += r.Length; }
            // Runs may come back empty, and then there is no coverage to compare with the text
            // length.
            if (runs.Length > 0) Assert.Equal(parsed.Text.Length, at);
            // Parsing may drop tags but never adds characters.
            Assert.True(parsed.Text.Length <= line.Length);
            Assert.Equal(line.Count(c => c == 'a'), parsed.Text.Count(c => c == 'a'));
        }
    }
}
