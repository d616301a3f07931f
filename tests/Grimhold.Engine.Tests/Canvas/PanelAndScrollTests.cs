/*
 * Tests a panel that fades through its animator before it is switched off, and a scroll area moved
 * by wheel and by drag. PanelCloser clears the animator's "Open" flag and then waits in a routine
 * until the closing blend is over. The scroll tests share ListView, whose content is 700 pixels
 * taller than its view, so every expected offset is a fraction of 700.
 */
using System.Collections;
using System.Numerics;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.UI;

namespace Grimhold.Engine.Tests.Canvas;

/// <summary>Switches its panel off once the panel's animator has settled in "Closing", checking at the end of each frame.</summary>
public sealed class PanelCloser : Behaviour
{
    public GameObject Panel = null!;
    /// <summary>
    /// Stays -1 until the panel has been switched off.
    /// </summary>
    public int ClosedAtFrame = -1;

    public void Close()
    {
        Panel.GetComponent<Animator>()!.SetBool("Open", false);
        // The routine belongs to this component, which the test puts on the canvas root, and not
        // to the panel that it deactivates.
        StartRoutine(WaitClosing());
    }

    IEnumerator WaitClosing()
    {
        var animator = Panel.GetComponent<Animator>()!;
        while (true)
        {
            yield return Wait.EndOfFrame;
            // Both tests are needed: right after Close the blend may not have begun, so no
            // transition is running yet, and only the state name shows that the animator has left
            // the open state.
            if (!animator.IsInTransition(0) && animator.GetCurrentStateInfo().IsName("Closing"))
            {
                ClosedAtFrame = gameObject.Runtime!.Clock.FrameCount;
                Panel.SetActive(false);
                yield break;
            }
        }
    }
}

public class PanelAndScrollTests
{
    [Fact]
    public void Panel_fades_in_fades_out_and_is_switched_off_once_closing()
    {
        using var f = new CanvasFixture();
        var panel = f.Box("panel", 0, 0, 300, 300);
        var group = f.Add(panel.gameObject, new CanvasGroup());
        f.Add(panel.gameObject, new Animator { Controller = AnimationController.Panel(0.2f) });
        f.Add(panel.gameObject, new PanelFade());
        var closer = f.Add(f.Root, new PanelCloser { Panel = panel.gameObject });
        f.Rt.RunFrames(1, 0.1f);
        // One 0.1 s frame is half of the 0.2 s blend.
        Assert.Equal(0.5f, group.Alpha, 3);
        f.Rt.RunFrames(2, 0.1f);
        Assert.Equal(1f, group.Alpha, 3);
        using (f.Rt.Enter()) closer.Close();
        int asked = f.Rt.Clock.FrameCount;
        f.Rt.RunFrames(2, 0.1f);
        Assert.True(panel.gameObject.ActiveSelf);
        Assert.Equal(0.5f, group.Alpha, 3); // half way through the 0.2 s blend
        f.Rt.RunFrames(4, 0.1f);
        Assert.False(panel.gameObject.ActiveSelf);
        // the blend starts in the first frame and ends in the third, whose end-of-frame check sees "Closing"
        Assert.Equal(asked + 2, closer.ClosedAtFrame);
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it; the tuple does not do so.
    /// </summary>
    static (CanvasFixture f, ScrollArea area, RectTransform content) ListView()
    {
        var f = new CanvasFixture();
        var view = f.Element("view", 100, 100, 400, 300);
        f.Add(view, new RectMask());
        var content = f.Element("content", 0, 0, 400, 1000, view).GetComponent<RectTransform>()!;
        f.Add(content.gameObject, new Image { Color = Rendering.Color.Clear });
        var area = f.Add(view, new ScrollArea { Content = content });
        return (f, area, content);
    }

    [Fact]
    public void Wheel_over_a_scroll_area_moves_its_content_within_bounds()
    {
        var (f, area, content) = ListView();
        using var _ = f;
        f.MoveTo(200, 200);
        f.Feed.AddWheel(-2);
        f.Frame();
        using (f.Rt.Enter())
        {
            // Two notches down move the content up by 60 pixels, 30 each, from y = 100 to 40.
            // Normalized Y runs from 0 at the top to 1 at the bottom.
            Assert.Equal(new Grimhold.Engine.Gui.Rect(100, 40, 400, 1000), content.ScreenRect);
            Assert.Equal(60f / 700f, area.NormalizedPosition.Y, 4);
        }
        // Ten notches up would be 300 pixels with only 60 to go back, so the position stops at 0;
        // the -100 below stops at 1 in the same way.
        f.Feed.AddWheel(10);
        f.Frame();
        using (f.Rt.Enter()) Assert.Equal(0f, area.NormalizedPosition.Y);
        f.Feed.AddWheel(-100);
        f.Frame();
        using (f.Rt.Enter()) Assert.Equal(1f, area.NormalizedPosition.Y, 4);
    }

    [Fact]
    public void Dragging_a_scroll_area_makes_the_content_follow_the_pointer()
    {
        var (f, area, content) = ListView();
        using var _ = f;
        f.MoveTo(200, 300);
        f.Frame();
        f.Press(); f.Frame();
        f.MoveTo(200, 250); f.Frame();
        f.MoveTo(200, 200); f.Frame();
        f.Release(); f.Frame();
        // The pointer went from y = 300 to 200, and the content follows by the full 100 pixels,
        // with nothing lost to the start of the drag.
        using (f.Rt.Enter()) Assert.Equal(100f - 100f, content.ScreenRect.Y);
        using (f.Rt.Enter()) Assert.Equal(100f / 700f, area.NormalizedPosition.Y, 4);
    }
}
