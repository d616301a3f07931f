/*
 * Checks how a text field gains and loses keyboard focus and how it edits its text. The field
 * takes the current string and returns the new one, so callbacks store the result in a captured
 * local that is passed in again next frame. Focus comes from a click, or from naming the field
 * before drawing it and asking for that name afterwards. Typing is fed only after a frame has
 * given the field its focus, because keys that arrive without focus are lost.
 */
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;

namespace Grimhold.Engine.Tests.Gui;

public class TextEntryTests
{
    /// <summary>
    /// Covers x 10..210 and y 210..230, so (50, 215) clicks into it and (600, 600) well outside.
    /// </summary>
    static readonly Rect Field = new(10, 210, 200, 20);

    [Fact]
    public void Clicked_field_takes_typing_and_backspace_and_clicking_elsewhere_ends_it()
    {
        using var f = new GuiFixture();
        string text = "ab";
        f.Add(() => text = GUI.TextField(Field, text));
        // Nothing has focus yet, so this must be dropped and not held back until the click;
        // otherwise it would show up before "cd".
        f.Feed.TypeText("ignored");
        f.MoveTo(50, 215);
        f.Frame(2);
        Assert.Equal("ab", text);
        f.Press(); f.Release();
        f.Frame();
        f.Feed.TypeText("cd");
        f.Frame();
        Assert.Equal("abcd", text);
        f.Feed.TapKey(Key.Backspace);
        f.Frame();
        Assert.Equal("abc", text);
        f.MoveTo(600, 600);
        f.Frame();
        f.Press(); f.Release();
        f.Frame();
        f.Feed.TypeText("zz");
        f.Frame();
        Assert.Equal("abc", text);
    }

    [Fact]
    public void Max_length_cuts_what_is_typed()
    {
        using var f = new GuiFixture();
        string text = "";
        // The name attaches to the next control drawn, so it has to be set before the field. The
        // limit of 5 then keeps the first five of the nine digits.
        f.Add(() => { GUI.SetNextControlName("port"); text = GUI.TextField(Field, text, 5); GUI.FocusControl("port"); });
        f.Frame();
        f.Feed.TypeText("250001234");
        f.Frame();
        Assert.Equal("25000", text);
    }

    [Theory]
    [InlineData("Zoë", 1, "Zo")]
    [InlineData("a😀", 1, "a")]           // a character beyond 16 bits goes whole, not half
    [InlineData("😀😀", 1, "😀")]
    [InlineData("Борис", 2, "Бор")]
    public void Backspace_deletes_whole_characters_of_any_script(string typed, int backspaces, string left)
    {
        using var f = new GuiFixture();
        string text = "";
        f.Add(() => { GUI.SetNextControlName("name"); text = GUI.TextField(Field, text); GUI.FocusControl("name"); });
        f.Frame();
        f.Feed.TypeText(typed);
        f.Frame();
        Assert.Equal(typed, text);
        // One backspace a frame, each removing one whole character: an emoji is two UTF-16 units,
        // so "a😀" goes from length 3 straight to 1.
        for (int i = 0; i < backspaces; i++)
        {
            f.Feed.TapKey(Key.Backspace);
            f.Frame();
        }
        Assert.Equal(left, text);
    }

    [Fact]
    public void Max_length_never_cuts_a_character_in_half()
    {
        using var f = new GuiFixture();
        string text = "";
        f.Add(() => { GUI.SetNextControlName("n"); text = GUI.TextField(Field, text, 4); GUI.FocusControl("n"); });
        f.Frame();
        // The emoji needs two UTF-16 units and only one of the four is left, so it is dropped
        // whole and the text stops at length 3.
        f.Feed.TypeText("abc😀");
        f.Frame();
        Assert.Equal("abc", text);
    }

    [Fact]
    public void Focus_by_name_reaches_the_named_field_and_not_its_neighbour()
    {
        using var f = new GuiFixture();
        string a = "", b = "";
        bool focus = true;
        f.Add(() =>
        {
            // Drawn first and unnamed, so focus given to the first field, or to the wrong one,
            // would put "hi" here.
            a = GUI.TextField(new Rect(0, 0, 100, 20), a);
            GUI.SetNextControlName("Chattext");
            b = GUI.TextField(Field, b);
            if (focus) GUI.FocusControl("Chattext");
        });
        f.Frame();
        // The static GUI state belongs to a runtime, so reading it between frames needs that
        // runtime entered.
        using (f.Rt.Enter()) Assert.Equal("Chattext", GUI.GetNameOfFocusedControl());
        f.Feed.TypeText("hi");
        f.Frame();
        Assert.Equal("", a);
        Assert.Equal("hi", b);
        Assert.Equal("hi", f.Drawn.FindText("hi")!.Value.Text);
    }

    [Fact]
    public void Field_that_is_no_longer_drawn_loses_the_focus()
    {
        using var f = new GuiFixture();
        bool show = true;
        string text = "";
        // Once hidden, the callback returns before any GUI call, so nothing asks for focus or
        // gives it up; the frame itself has to notice that the field is gone.
        f.Add(() => { if (!show) return; GUI.SetNextControlName("chat"); text = GUI.TextField(Field, text); GUI.FocusControl("chat"); });
        f.Frame();
        using (f.Rt.Enter()) Assert.True(GUI.KeyboardFocused);
        show = false;
        f.Frame();
        using (f.Rt.Enter()) Assert.False(GUI.KeyboardFocused);
    }

    [Fact]
    public void Rich_text_tags_are_shown_as_typed_in_a_field()
    {
        using var f = new GuiFixture();
        f.Add(() => GUI.TextField(Field, "<color=red>x</color>"));
        f.Frame();
        Assert.Contains("<color=red>x</color>", f.Drawn.Texts());
    }
}
