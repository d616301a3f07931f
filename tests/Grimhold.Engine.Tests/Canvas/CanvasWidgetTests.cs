/*
 * Covers the canvas widgets from layout to drawing and input: group alpha, rich text, draw order,
 * visibility, text fields, copied buttons, and the grid and list layouts. Each test builds its
 * elements on a CanvasFixture, feeds input where it needs some, and runs a frame before it looks,
 * because layout, drawing and event handling happen there. Results are read from the draw list,
 * from component state or from listeners. Direct work on scene objects is wrapped in Rt.Enter,
 * which makes the fixture's runtime the current one.
 */
using System.Numerics;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;

namespace Grimhold.Engine.Tests.Canvas;

public class CanvasWidgetTests
{
    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        using var f = new CanvasFixture();
        var panel = f.Element("panel", 0, 0, 300, 300);
        f.Add(panel, new CanvasGroup { Alpha = 0.5f });
        var inner = f.Element("inner", 0, 0, 100, 100, panel);
        f.Add(inner, new CanvasGroup { Alpha = 0.5f });
        var img = f.Box("img", 0, 0, 10, 10, inner);
        img.Color = new Color(1, 0, 0, 0.8f);
        f.Frame();
        // The image's own alpha times both groups: 0.8 * 0.5 * 0.5 = 0.2.
        Assert.Equal(0.2f, f.Drawn.Commands.Single(c => c.FromCanvas).Color.A, 4);
    }

    [Fact]
    public void Text_keeps_rich_text_colours_and_scales_its_font_with_the_canvas()
    {
        using var f = new CanvasFixture(scaled: true);
        f.Rt.Screen.Width = 1920;
        f.Rt.Screen.Height = 1080;
        var e = f.Element("label", 0, 0, 300, 40);
        f.Add(e, new TextLabel { Text = "<color=lime>Ready</color>!", FontSize = 20, Color = Color.Black });
        f.Frame();
        var t = f.Drawn.FindText("Ready!")!.Value;
        // A 1920 by 1080 screen scales this canvas by 1.5, so size 20 is drawn at 30.
        Assert.Equal(30, t.FontSize);
        // Tags are stripped before indexing: in "Ready!" index 0 is the R inside the tag and index
        // 5 is the exclamation mark after it, which falls back to the label's own colour.
        Assert.Equal(Color.Lime, t.ColorAt(0));
        Assert.Equal(Color.Black, t.ColorAt(5));
        Assert.True(t.FromCanvas);
    }

    [Fact]
    public void Canvas_is_drawn_under_the_immediate_gui()
    {
        using var f = new CanvasFixture();
        f.Add(f.Element("label", 0, 0, 300, 40), new TextLabel { Text = "canvas" });
        using (f.Rt.Enter())
        {
            var go = new GameObject("screen");
            go.AddComponent(new Gui.GuiProbe { Draw = () => GUI.Label(new Rect(0, 0, 100, 20), "immediate") });
            f.Rt.Scene.Add(go);
        }
        f.Frame();
        // Texts are listed in drawing order, so the later one lies on top.
        Assert.Equal(new[] { "canvas", "immediate" }, f.Drawn.Texts());
    }

    [Fact]
    public void Hidden_elements_and_disabled_graphics_are_not_drawn()
    {
        using var f = new CanvasFixture();
        var a = f.Box("a", 0, 0, 10, 10);
        var b = f.Box("b", 0, 0, 10, 10);
        // c is active itself and is hidden only through its parent b.
        var c = f.Box("c", 0, 0, 10, 10, b.gameObject);
        a.Enabled = false;
        b.gameObject.SetActive(false);
        f.Frame();
        Assert.DoesNotContain(f.Drawn.Commands, x => x.FromCanvas);
        // With a enabled again, the disabled canvas is now the only thing that keeps it from being
        // drawn.
        f.Canvas.Enabled = false;
        a.Enabled = true;
        f.Frame();
        Assert.DoesNotContain(f.Drawn.Commands, x => x.FromCanvas);
        f.Canvas.Enabled = true;
        f.Frame();
        // The one command left is a's; b and its child are still inactive.
        Assert.Single(f.Drawn.Commands, x => x.FromCanvas);
    }

    [Fact]
    public void Input_field_takes_typing_after_a_press_and_ends_the_edit_on_return()
    {
        using var f = new CanvasFixture();
        var box = f.Box("field", 0, 0, 200, 30);
        var label = f.Add(f.Element("text", 0, 0, 200, 30, box.gameObject), new TextLabel());
        var placeholder = f.Add(f.Element("hint", 0, 0, 200, 30, box.gameObject), new TextLabel { Text = "Name" });
        var owner = f.Add(f.Root, new ClickCounter());
        var field = f.Add(box.gameObject, new InputField { TextComponent = label, Placeholder = placeholder, CharacterLimit = 4 });
        // Two kinds of listener are checked on the same event: one bound to a component and a
        // method name, one a plain delegate.
        field.OnEndEdit.AddListener(owner, nameof(ClickCounter.Edited));
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        // Typed before the field has focus, so the text must be dropped and not saved up for
        // later.
        f.Feed.TypeText("lost");
        f.Frame();
        Assert.Equal("", field.Text);
        f.MoveTo(10, 10);
        f.Press(); f.Release();
        f.Frame();
        Assert.True(field.IsFocused);
        f.Feed.TypeText("Annabel");
        f.Frame();
        // CharacterLimit 4 cuts "Annabel" after its fourth letter, and the label shows the same
        // text while the placeholder is switched off.
        Assert.Equal("Anna", field.Text);
        Assert.Equal("Anna", label.Text);
        Assert.False(placeholder.Enabled);
        f.Feed.TapKey(Key.Backspace);
        f.Frame();
        Assert.Equal("Ann", field.Text);
        f.Feed.TapKey(Key.Return);
        // The second frame shows that the edit ends once only: ends must hold a single "Ann".
        f.Frame(2);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Ann" }, ends);
        Assert.Equal("Ann", owner.LastText);
    }

    [Fact]
    public void Number_field_keeps_digits_only_and_a_press_elsewhere_ends_the_edit()
    {
        using var f = new CanvasFixture();
        var box = f.Box("field", 0, 0, 200, 30);
        var field = f.Add(box.gameObject, new InputField { ContentType = InputContentType.IntegerNumber });
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        // Gives focus from code, with no press on the box.
        using (f.Rt.Enter()) field.ActivateInputField();
        f.Feed.TypeText("1a2.3");
        f.Frame();
        // The letter and the point are dropped one by one and the digits around them kept, so the
        // input is filtered, not refused as a whole.
        Assert.Equal("123", field.Text);
        f.MoveTo(500, 500);
        f.Press(); f.Release();
        f.Frame();
        Assert.Equal(new[] { "123" }, ends);
    }

    /// <summary>
    /// The listener is bound to a component inside the template, so instantiating must point the
    /// copy's listener at the copy's own ClickCounter. If it kept the old target, clicks on any row
    /// would count on the template.
    /// </summary>
    [Fact]
    public void Template_copy_of_a_button_calls_the_copied_owner()
    {
        using var f = new CanvasFixture();
        GameObject template;
        using (f.Rt.Enter())
        {
            // Never added to the scene, so only the copy can be hit by the pointer.
            template = new GameObject("row");
            var rt = template.AddComponent<RectTransform>();
            rt.AnchorTopLeft();
            rt.SizeDelta = new Vector2(100, 40);
            template.AddComponent<Image>();
            var counter = template.AddComponent<ClickCounter>();
            var button = template.AddComponent<Button>();
            button.OnClick.AddListener(counter, nameof(ClickCounter.Clicked));
        }
        GameObject copy;
        using (f.Rt.Enter())
        {
            copy = SceneObject.Instantiate(template, f.Root.Transform);
            copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -100);
        }
        // The copy spans y 100 to 140 after its move down by 100, so (10, 110) lies inside it.
        f.MoveTo(10, 110);
        f.Frame();
        f.Press(); f.Release();
        f.Frame();
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, template.GetComponent<ClickCounter>()!.Clicks);
    }

    [Fact]
    public void Grid_places_children_row_by_row_and_skips_hidden_ones()
    {
        using var f = new CanvasFixture();
        var grid = f.Element("grid", 0, 0, 230, 400);
        f.Add(grid, new GridLayout { CellSize = new(50, 60), Spacing = new(10, 5), Padding = new RectOffset(5, 5, 5, 5), ResizeToContent = true });
        var cells = Enumerable.Range(0, 5).Select(i => f.Element("c" + i, 0, 0, 1, 1, grid)).ToList();
        cells[1].SetActive(false);
        f.Frame();
        using var _ = f.Rt.Enter();
        var rects = cells.Select(c => c.GetComponent<RectTransform>()!.ScreenRect).ToList();
        Assert.Equal(new Rect(5, 5, 50, 60), rects[0]);
        // The hidden c1 leaves no gap: c2 takes the second column at 5 + 50 + 10 = 65. Three
        // columns need 3 * 50 + 2 * 10 = 170 and a fourth would need 230, more than the 220 inside
        // the padding, so c4 wraps to y = 5 + 60 + 5 = 70.
        Assert.Equal(new Rect(65, 5, 50, 60), rects[2]);
        Assert.Equal(new Rect(125, 5, 50, 60), rects[3]);
        Assert.Equal(new Rect(5, 70, 50, 60), rects[4]); // three columns fit in 220
        // ResizeToContent replaces the 400 given above with the height of two rows, their gap and
        // the padding, 135.
        Assert.Equal(5 + 60 + 5 + 60 + 5, grid.GetComponent<RectTransform>()!.Height);
    }

    [Fact]
    public void List_stacks_children_and_can_fill_across()
    {
        using var f = new CanvasFixture();
        var list = f.Element("list", 10, 10, 300, 0);
        f.Add(list, new ListLayout { Spacing = 5, FillAcross = true, ResizeToContent = true });
        var rows = Enumerable.Range(0, 3).Select(i => f.Element("r" + i, 0, 0, 100, 100, list)).ToList();
        f.Frame();
        using var _ = f.Rt.Enter();
        // Each row starts 105 below the last, its height of 100 plus the spacing of 5, and
        // FillAcross widens it from 100 to the list's 300.
        Assert.Equal(new[] { new Rect(10, 10, 300, 100), new Rect(10, 115, 300, 100), new Rect(10, 220, 300, 100) },
            rows.Select(r => r.GetComponent<RectTransform>()!.ScreenRect));
        // Three rows and two gaps, with no gap after the last: 3 * 100 + 2 * 5.
        Assert.Equal(310, list.GetComponent<RectTransform>()!.Height);
    }
}
