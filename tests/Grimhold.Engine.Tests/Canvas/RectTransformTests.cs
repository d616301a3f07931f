/*
 * Checks how anchors, pivot, position, size and scale turn into a rectangle on the screen, and how
 * an element finds its canvas and components above it. Anchored coordinates have y pointing up
 * from the anchor, while screen rectangles have y pointing down from the top left, so signs flip
 * between input and expectation. Unless a test changes it, the screen is 1280 by 720 at scale 1.
 * The geometry is read or set while the fixture's runtime is entered.
 */
using System.Numerics;
using Grimhold.Engine.Gui;
using Grimhold.Engine.UI;

namespace Grimhold.Engine.Tests.Canvas;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchored position, size delta in a 1280×720 canvas at scale 1 → screen rect
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 590f, 335f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -105f, 200f, 100f, 5f, 105f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 30f, 40f, 10f, 660f, 30f, 40f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 100f, 1170f, 10f, 100f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 1260f, 700f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 60f, 0f, 660f, 1280f, 60f)]
    public void Anchors_pivot_and_position_place_the_element(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float x, float y, float w, float h, float sx, float sy, float sw, float sh)
    {
        using var f = new CanvasFixture();
        // The zeros are placeholders; the five properties set below replace the whole layout.
        var go = f.Element("e", 0, 0, 0, 0);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMin = new(aminX, aminY);
        rt.AnchorMax = new(amaxX, amaxY);
        rt.Pivot = new(px, py);
        rt.AnchoredPosition = new(x, y);
        rt.SizeDelta = new(w, h);
        using var _ = f.Rt.Enter();
        // In the third row the anchor is the bottom left, so the lower edge lies at 720 - 20 = 700
        // and the top at 700 - 40 = 660. In the fifth the anchors span the canvas and the size
        // delta is added to that span: 1280 - 20 = 1260 wide, 10 in from each side.
        Assert.Equal(new Rect(sx, sy, sw, sh), rt.ScreenRect);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_scaled_with_it()
    {
        using var f = new CanvasFixture();
        var panel = f.Element("panel", 100, 100, 400, 300);
        var child = f.Element("child", 10, 20, 50, 50, panel);
        using var _ = f.Rt.Enter();
        var rt = child.GetComponent<RectTransform>()!;
        Assert.Equal(new Rect(110, 120, 50, 50), rt.ScreenRect);
        panel.Transform.LocalScale = new Vector3(2, 2, 1); // around the panel's top-left pivot
        // The child's offset (10, 20) doubles to (20, 40) from the panel's corner at (100, 100),
        // and its size doubles too. The rectangle was already read once, so a value kept from
        // before the scaling would fail here.
        Assert.Equal(new Rect(120, 140, 100, 100), rt.ScreenRect);
    }

    [Theory]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    public void Screen_scaled_canvas_grows_with_the_screen(int w, int h, float scale)
    {
        using var f = new CanvasFixture(scaled: true);
        f.Rt.Screen.Width = w;
        f.Rt.Screen.Height = h;
        var go = f.Element("e", 0, 0, 100, 100);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        using var _ = f.Rt.Enter();
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        var r = rt.ScreenRect;
        // At 1920 wide the scale is 1.5, so the centred 100-unit box is 150 pixels wide and starts
        // at 960 - 75 = 885.
        Assert.Equal(w / 2f - 50 * scale, r.X, 3);
        Assert.Equal(100 * scale, r.Width, 3);
    }

    [Fact]
    public void Size_setter_keeps_stretched_anchors()
    {
        using var f = new CanvasFixture();
        var panel = f.Element("panel", 0, 0, 400, 300);
        var list = f.Element("list", 0, 0, 0, 0, panel);
        var rt = list.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        using var _ = f.Rt.Enter();
        // The y anchors coincide, so the height goes into the size delta unchanged. The x anchors
        // span the 400-wide panel, so the width stays 400 with a delta of 0, which the height
        // setter must leave alone.
        rt.Height = 315;
        Assert.Equal(new Vector2(400, 315), rt.Size);
        Assert.Equal(new Vector2(0, 315), rt.SizeDelta);
    }

    [Fact]
    public void Screen_position_setter_moves_the_pivot_to_the_point()
    {
        using var f = new CanvasFixture();
        var panel = f.Element("panel", 100, 100, 400, 300);
        var icon = f.Element("icon", 0, 0, 40, 40, panel);
        var rt = icon.GetComponent<RectTransform>()!;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        using var _ = f.Rt.Enter();
        rt.ScreenPosition = new Vector2(300, 250);
        Assert.Equal(new Vector2(300, 250), rt.ScreenPosition);
        // The point is in screen units, not relative to the panel at (100, 100). With the pivot
        // centred, the corner lies 20 up and left of it.
        Assert.Equal(new Rect(280, 230, 40, 40), rt.ScreenRect);
    }

    [Fact]
    public void Nearest_canvas_and_components_are_found_up_the_tree()
    {
        using var f = new CanvasFixture();
        var panel = f.Element("panel", 0, 0, 10, 10);
        // A second canvas nested under the fixture's, so the leaf has two above it and must report
        // the nearer one.
        var inner = f.Add(panel, new UI.Canvas());
        var leaf = f.Element("leaf", 0, 0, 1, 1, panel);
        var log = f.Add(panel, new PointerLog());
        Assert.Same(inner, leaf.GetComponent<RectTransform>()!.Canvas);
        Assert.Same(log, CanvasSystem.FindInParents<PointerLog>(leaf));
        // No DropOnly exists anywhere above the leaf; the search ends with null instead of
        // throwing.
        Assert.Null(CanvasSystem.FindInParents<DropOnly>(leaf));
        Assert.False(inner.IsRoot);
    }
}
