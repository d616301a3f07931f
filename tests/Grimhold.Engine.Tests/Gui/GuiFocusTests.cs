/*
 * Tests GuiFocus.TextFieldFocused, which answers for immediate-mode text fields and canvas input
 * fields alike. The first two tests give a field the keyboard and take it away again; the last
 * asks from a frame callback in a runtime with no GUI content and checks that the question has no
 * side effects.
 */
using Grimhold.Engine.Gui;
using Grimhold.Engine.Tests.Canvas;
using Grimhold.Engine.UI;

namespace Grimhold.Engine.Tests.Gui;

public class GuiFocusTests
{
    static bool Focused(Runtime rt)
    {
        using var _ = rt.Enter();
        return GuiFocus.TextFieldFocused;
    }

    [Fact]
    public void An_immediate_text_field_with_the_keyboard_counts_until_it_is_no_longer_drawn()
    {
        using var f = new GuiFixture();
        bool show = true;
        string text = "";
        // The name is set just before the field it belongs to, and focus is asked for again on
        // each call. Once show is false the callback returns before drawing the field, which is
        // what must end the focus.
        f.Add(() => { if (!show) return; GUI.SetNextControlName("chat"); text = GUI.TextField(new Rect(10, 10, 200, 30), text); GUI.FocusControl("chat"); });
        f.Frame(2);
        Assert.True(Focused(f.Rt));
        show = false;
        f.Frame(2);
        Assert.False(Focused(f.Rt));
    }

    [Fact]
    public void A_canvas_input_field_with_the_keyboard_counts_until_it_lets_go()
    {
        using var f = new CanvasFixture();
        var box = f.Box("field", 0, 0, 200, 30);
        var field = f.Add(box.gameObject, new InputField());
        f.Frame();
        Assert.False(Focused(f.Rt));
        using (f.Rt.Enter()) field.ActivateInputField();
        Assert.True(Focused(f.Rt));
        using (f.Rt.Enter()) field.DeactivateInputField();
        Assert.False(Focused(f.Rt));
    }

    [Fact]
    public void Asking_in_a_frame_makes_no_gui_state_and_opens_no_pass()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        bool? inPass = null;
        var probe = new FrameProbe { Ask = () => { _ = GuiFocus.TextFieldFocused; inPass = rt.FindModule<GuiSystem>()?.InPass; } };
        using (rt.Enter()) rt.Scene.Add(new GameObject("asker")).AddComponent(probe);
        rt.RunFrames(1);
        // Shows that the question was really asked; without it the checks below would also pass if
        // OnFrame had not run.
        Assert.True(probe.Asked);
        Assert.Null(rt.FindModule<CanvasSystem>());
        // Accepts null, when no GuiSystem exists, as well as false.
        Assert.NotEqual(true, inPass);
    }

    sealed class FrameProbe : Behaviour
    {
        public Action? Ask;
        public bool Asked;
        public override void OnFrame()
        {
            Ask?.Invoke();
            Asked = true;
        }
    }
}
