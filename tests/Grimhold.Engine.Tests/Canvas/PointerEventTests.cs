/*
 * Moves a scripted pointer over small canvases and checks which elements are told, in what order,
 * and what gets drawn. A test builds its elements through CanvasFixture, sets up moves, presses
 * and releases, and calls Frame to have them processed. Results come back through a journal shared
 * by PointerLog components, through button listeners, or through the frame's draw commands. Box
 * and Element take x, y, width and height measured from the parent's top left, so a hit can be
 * checked by hand. Journals are compared as whole lists in most places, so an extra event fails a
 * test just as a missing one does.
 */
using System.Numerics;
using Grimhold.Engine.Gui;
using Grimhold.Engine.UI;

namespace Grimhold.Engine.Tests.Canvas;

public class PointerEventTests
{
    [Fact]
    public void Enter_and_exit_reach_the_topmost_element_and_its_ancestors()
    {
        using var f = new CanvasFixture();
        var journal = new List<string>();
        var back = f.Box("back", 0, 0, 200, 200);
        var front = f.Box("front", 50, 50, 50, 50, back.gameObject);
        var other = f.Box("other", 300, 0, 50, 50);
        // One journal shared by the three logs is what makes the order between elements visible;
        // separate lists would show only the order within an element.
        foreach (var g in new[] { back, front, other }) f.Add(g.gameObject, new PointerLog { Journal = journal });
        f.MoveTo(60, 60);
        f.Frame();
        // front is a child of back and covers 50 to 100 on both axes, so (60, 60) hits front and
        // the enter then climbs to back.
        Assert.Equal(new[] { "front.enter", "back.enter" }, journal);
        journal.Clear();
        f.MoveTo(10, 10); // still over back, off front
        f.Frame();
        Assert.Equal(new[] { "front.exit" }, journal);
        journal.Clear();
        f.MoveTo(310, 10);
        f.Frame();
        // x = 310 is past back's right edge at 200 and inside other, which spans 300 to 350. The
        // old element is left before the new one is entered.
        Assert.Equal(new[] { "back.exit", "other.enter" }, journal);
    }

    [Fact]
    public void Click_goes_to_the_topmost_element_only_when_released_over_it()
    {
        using var f = new CanvasFixture();
        var journal = new List<string>();
        var under = f.Box("under", 0, 0, 100, 100);
        // Same rectangle as under and the same parent, so only creation order separates them: the
        // later sibling lies on top and takes the events.
        var over = f.Box("over", 0, 0, 100, 100);
        f.Add(under.gameObject, new PointerLog { Journal = journal });
        f.Add(over.gameObject, new PointerLog { Journal = journal });
        f.MoveTo(20, 20);
        f.Frame();
        // Drops the enter event, so the list below starts at the press.
        journal.Clear();
        f.Press();
        f.Frame();
        f.Release();
        f.Frame();
        Assert.Equal(new[] { "over.down", "over.up", "over.click" }, journal);
        journal.Clear();
        f.Press();
        f.Frame();
        f.MoveTo(102, 20); // off both: the press turns into a drag that ends over nothing
        f.Frame();
        f.Release();
        f.Frame();
        // Leaving, starting the drag and the first drag event all come from the single frame after
        // the move. On release, up comes before enddrag, and there is neither a click nor a drop
        // because nothing lies at x = 102.
        Assert.Equal(new[] { "over.down", "over.exit", "over.begindrag", "over.drag", "over.up", "over.enddrag" }, journal);
    }

    [Fact]
    public void Events_bubble_from_a_text_to_the_button_it_sits_on()
    {
        using var f = new CanvasFixture();
        var owner = f.Add(f.Root, new ClickCounter());
        var img = f.Box("button", 0, 0, 160, 50);
        var button = f.Add(img.gameObject, new Button());
        // This listener is bound by target and method name, the one below by delegate. Both must
        // fire once for the same click.
        button.OnClick.AddListener(owner, nameof(ClickCounter.Clicked));
        int code = 0;
        button.OnClick.AddListener(() => code++);
        var caption = f.Element("caption", 0, 0, 160, 50, img.gameObject);
        f.Add(caption, new TextLabel { Text = "Ok" });
        f.MoveTo(80, 25);
        f.Frame();
        // The raycast reports the caption itself, not the button under it, so the click counted
        // below must have climbed from child to parent.
        Assert.Same(caption, f.System.Pointer.CurrentRaycast);
        // Press and release both happen before the next frame, so one frame has to see the two
        // edges and still make a click of them.
        f.Press(); f.Release();
        f.Frame();
        Assert.Equal(1, owner.Clicks);
        Assert.Equal(1, code);
    }

    [Theory]
    [InlineData(false, true, 0)]  // button switched off
    [InlineData(true, false, 0)]  // a group above switches controls off
    [InlineData(true, true, 1)]
    public void Buttons_click_only_when_interactable(bool interactable, bool groupInteractable, int clicks)
    {
        using var f = new CanvasFixture();
        var panel = f.Element("panel", 0, 0, 300, 300);
        // The group sits on the parent panel, so its switch has to reach the button from above;
        // either switch being off is enough to stop the click.
        f.Add(panel, new CanvasGroup { Interactable = groupInteractable });
        var img = f.Box("b", 0, 0, 100, 40, panel);
        var button = f.Add(img.gameObject, new Button { Interactable = interactable });
        int n = 0;
        button.OnClick.AddListener(() => n++);
        f.MoveTo(10, 10);
        f.Frame();
        f.Press(); f.Release();
        // Counting after the extra frame also catches a click that arrives late or is repeated.
        f.Frame(2);
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void Button_tints_its_image_when_hovered_and_pressed()
    {
        using var f = new CanvasFixture();
        var img = f.Box("b", 0, 0, 100, 40);
        var button = f.Add(img.gameObject, new Button { HighlightedColor = new(0.5f, 0.5f, 0.5f), PressedColor = new(0.25f, 0.25f, 0.25f) });
        // Reads the latest draw commands anew at each call. Single throws unless exactly one
        // command came from a canvas, so this test may hold just one drawn element.
        Rendering.Color Fill() => f.Drawn.Commands.Single(c => c.FromCanvas).Color;
        // Parks the pointer well outside the 100 by 40 button, so the first reading is the
        // untinted colour.
        f.MoveTo(500, 500);
        f.Frame();
        Assert.Equal(Rendering.Color.White, Fill());
        f.MoveTo(10, 10);
        f.Frame(2);
        Assert.Equal(new Rendering.Color(0.5f, 0.5f, 0.5f), Fill());
        // The pointer has not moved and still hovers, so this also shows that the pressed colour
        // wins over the highlighted one.
        f.Press();
        f.Frame(2);
        Assert.Equal(new Rendering.Color(0.25f, 0.25f, 0.25f), Fill());
    }

    /// <summary>A slot that makes a following picture under the canvas when a drag begins, as inventories do.</summary>
    static GameObject? StartPicture(CanvasFixture f, PointerEventData e, bool letThrough)
    {
        var icon = f.Box("icon", 0, 0, 40, 40);
        // With BlocksRaycasts off, the raycast passes through the picture to whatever lies beneath
        // it.
        if (letThrough) f.Add(icon.gameObject, new CanvasGroup { BlocksRaycasts = false });
        // ScreenPosition places the pivot, so a centred pivot makes the 40 by 40 picture reach 20
        // units to each side of the pointer.
        icon.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        icon.RectTransform!.ScreenPosition = e.Position;
        return icon.gameObject;
    }

    [Theory]
    [InlineData(true, "target")]
    [InlineData(false, "")]   // the picture itself is under the pointer and takes the drop
    public void Drop_reaches_what_lies_under_the_pointer(bool letThrough, string receiver)
    {
        using var f = new CanvasFixture();
        var journal = new List<string>();
        var source = f.Box("source", 0, 0, 50, 50);
        var target = f.Box("target", 200, 0, 50, 50);
        GameObject? picture = null;
        var sourceLog = f.Add(source.gameObject, new PointerLog { Journal = journal });
        var targetDrop = f.Add(target.gameObject, new DropOnly());
        // The callback runs inside a later Frame, once the drag begins; until then picture is
        // null. Keeping the object lets the test move it before the release.
        sourceLog.BeginDrag = e => picture = StartPicture(f, e, letThrough);
        f.MoveTo(20, 20);
        f.Frame();
        f.Press();
        f.Frame();
        // 80 units from the press and over neither box: this frame yields exit, begindrag and the
        // first drag, and the picture is created at this point.
        f.MoveTo(100, 20);
        f.Frame();
        f.MoveTo(220, 20);
        f.Frame();
        // Nothing moves the picture along by itself. Centred on (220, 20) it covers x 200 to 240
        // and y 0 to 40, so it lies between the pointer and the target at release.
        using (f.Rt.Enter()) picture!.GetComponent<RectTransform>()!.ScreenPosition = new Vector2(220, 20);
        f.Release();
        f.Frame();
        // The source hears the same events in both cases; who takes the drop changes nothing for
        // the dragged element.
        Assert.Equal(new[] { "source.enter", "source.down", "source.exit", "source.begindrag", "source.drag", "source.drag", "source.up", "source.enddrag" }, journal);
        // The target is handed the dragged source, not the picture that followed the pointer.
        if (receiver == "target") Assert.Equal(new GameObject?[] { source.gameObject }, targetDrop.Dropped);
        else Assert.Empty(targetDrop.Dropped);
    }

    [Fact]
    public void A_drag_that_moved_sends_no_click_and_a_small_wobble_still_clicks()
    {
        using var f = new CanvasFixture();
        var journal = new List<string>();
        var slot = f.Box("slot", 0, 0, 100, 100);
        f.Add(slot.gameObject, new PointerLog { Journal = journal });
        f.MoveTo(20, 20);
        f.Frame();
        f.Press(); f.Frame();
        // The pointer moves 2 across and 1 down, about 2.2 units in total.
        f.MoveTo(22, 21); f.Frame(); // under the drag threshold
        f.Release(); f.Frame();
        Assert.Contains("slot.click", journal);
        Assert.DoesNotContain("slot.begindrag", journal);
        journal.Clear();
        f.Press(); f.Frame();
        // From (22, 21) this is about 54 units, well past the threshold, yet still inside the 100
        // by 100 slot.
        f.MoveTo(60, 60); f.Frame();
        f.Release(); f.Frame();
        // Released over itself, the slot is also the drop receiver. The drop falls between up and
        // enddrag, and no click follows although the pointer never left the slot.
        Assert.Equal(new[] { "slot.down", "slot.begindrag", "slot.drag", "slot.up", "slot.drop", "slot.enddrag" }, journal);
    }

    [Fact]
    public void Higher_sort_order_canvas_takes_the_pointer_and_draws_over()
    {
        // The fixture's canvas gets order 5 and the one made below gets 1. The lower one is added
        // later, so creation order alone would put it on top.
        using var f = new CanvasFixture(sortOrder: 5);
        var journal = new List<string>();
        var top = f.Box("top", 0, 0, 100, 100);
        f.Add(top.gameObject, new PointerLog { Journal = journal });
        GameObject low;
        using (f.Rt.Enter())
        {
            low = new GameObject("low canvas");
            // Canvas is qualified with UI because inside this namespace the bare name would mean
            // the namespace Grimhold.Engine.Tests.Canvas.
            low.AddComponent(new UI.Canvas { SortOrder = 1, ScaleMode = CanvasScaleMode.ConstantPixelSize });
            f.Rt.Scene.Add(low);
        }
        var bottom = f.Box("bottom", 0, 0, 100, 100, low);
        bottom.Color = Rendering.Color.Red;
        f.Add(bottom.gameObject, new PointerLog { Journal = journal });
        f.MoveTo(10, 10);
        f.Frame();
        Assert.Equal(new[] { "top.enter" }, journal);
        var canvasCmds = f.Drawn.Commands.Where(c => c.FromCanvas).ToList();
        // Commands are listed in drawing order: the red box of the low canvas first, then the
        // white one that covers it.
        Assert.Equal(new[] { Rendering.Color.Red, Rendering.Color.White }, canvasCmds.Select(c => c.Color));
    }

    [Fact]
    public void Masked_part_of_an_element_is_neither_drawn_nor_hit()
    {
        using var f = new CanvasFixture();
        var view = f.Element("view", 0, 0, 100, 100);
        f.Add(view, new RectMask());
        // The row spans y 80 to 130 while the view ends at 100, so only its top 20 units can be
        // seen or hit.
        var row = f.Box("row", 0, 80, 100, 50, view);
        var journal = new List<string>();
        f.Add(row.gameObject, new PointerLog { Journal = journal });
        f.MoveTo(50, 120); // on the row, below the view
        f.Frame();
        Assert.Empty(journal);
        // The row is still submitted as one command; the mask cuts it by setting the clip to the
        // view's rectangle.
        Assert.Equal(new Rect(0, 0, 100, 100), f.Drawn.Commands.Single(c => c.FromCanvas).Clip);
        f.MoveTo(50, 90);
        f.Frame();
        Assert.Equal(new[] { "row.enter" }, journal);
    }

    [Fact]
    public void Handler_that_removes_its_element_does_not_break_the_frame()
    {
        using var f = new CanvasFixture();
        var img = f.Box("b", 0, 0, 100, 40);
        var button = f.Add(img.gameObject, new Button());
        // Destroys the button's own object while its click is still being handed out, so the code
        // that raised the click continues with a destroyed element.
        button.OnClick.AddListener(() => SceneObject.DestroyImmediate(img.gameObject));
        f.MoveTo(10, 10);
        f.Frame();
        f.Press(); f.Release();
        f.Frame();
        // Moves off the spot where the button was, so the pointer system must also leave behind a
        // hovered element that no longer exists.
        f.MoveTo(300, 300);
        f.Frame(2);
        Assert.True(img.gameObject.IsDestroyed);
        // Exceptions from callbacks are logged with the word "threw" rather than passed on, so the
        // log has to be searched for them.
        Assert.False(f.Rt.Log.Contains("threw"));
    }

    [Fact]
    public void Locked_cursor_reaches_no_element()
    {
        using var f = new CanvasFixture();
        var journal = new List<string>();
        var slot = f.Box("slot", 0, 0, 100, 100);
        f.Add(slot.gameObject, new PointerLog { Journal = journal });
        // The setting is static and belongs to the entered runtime, so it is made inside Enter.
        using (f.Rt.Enter()) Grimhold.Engine.Input.GameInput.CursorLocked = true;
        f.MoveTo(20, 20);
        f.Press(); f.Release();
        f.Frame();
        // The pointer sits on the slot, yet not even an enter arrives: the lock stops hovering as
        // well as presses.
        Assert.Empty(journal);
        Assert.False(f.System.PointerOverElement);
    }
}
