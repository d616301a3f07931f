using System.Numerics;
using Grimhold.Engine.Input;

namespace Grimhold.Engine.Gui;

public sealed partial class GuiSystem
{
    int passFrame = -1;

    /// <summary>True between the start and the end of this frame's GUI pass.</summary>
    public bool InPass { get; private set; }

    // the frame's pointer and keys, taken once when the pass opens
    internal Vector2 mouse;
    internal bool mouseDown, mouseUp, mouseHeld;
    internal float wheel;
    internal bool wheelUsed;

    internal void BeginPass()
    {
        int frame = Runtime.Clock.FrameCount;
        if (passFrame == frame) return;
        passFrame = frame;
        InPass = true;
        DrawList.Clear();
        DrawList.Frame = frame;

        var inp = Input;
        bool locked = inp.CursorLocked;
        mouse = locked ? new Vector2(-1, -1) : inp.MousePosition;
        mouseDown = !locked && inp.GetMouseButtonDown(MouseButton.Left);
        mouseUp = !locked && inp.GetMouseButtonUp(MouseButton.Left);
        mouseHeld = !locked && inp.GetMouseButton(MouseButton.Left);
        wheel = locked ? 0 : inp.Wheel;
        wheelUsed = false;
        Event.Fill(inp, mouse, mouseDown, mouseUp, wheel);

        // what is under the pointer now, judged on the controls of the last pass (topmost wins)
        hotId = 0;
        int bestDepth = int.MaxValue, bestSeq = -1;
        foreach (var c in lastControls)
        {
            if (!c.Rect.Contains(mouse) || !c.Clip.Contains(mouse)) continue;
            if (c.Depth < bestDepth || c.Depth == bestDepth && c.Seq > bestSeq)
            {
                bestDepth = c.Depth;
                bestSeq = c.Seq;
                hotId = c.Id;
                hotKind = c.Kind;
            }
        }
        if (mouseDown)
        {
            activeId = hotId;
            // pressing anywhere but a text field takes the keyboard focus away
            focusId = hotId != 0 && hotKind == ControlKind.TextField ? hotId : 0;
        }

        controls.Clear();
        names.Clear();
        nextId = 0;
        pendingFocus = null;
        ResetScreenState();

        var scene = Runtime.Scene;
        // made once: a method group would be a new delegate every pass
        scene.GuiCallbackStarting = resetScreenState ??= ResetScreenState;
        scene.GuiCallbackEnded = unwindGroups ??= UnwindGroups;
    }

    Action? resetScreenState, unwindGroups;

    /// <summary>Opens the pass when the module was made during this frame's GUI callbacks (first use).</summary>
    internal bool EnsurePass()
    {
        if (InPass) return true;
        if (!Runtime.InFrame || passFrame == Runtime.Clock.FrameCount) return false;
        BeginPass();
        return true;
    }

    internal void EndPass()
    {
        if (!InPass) return;
        InPass = false;
        UnwindGroups();

        if (pendingFocus != null)
            focusId = pendingFocus.Length > 0 && names.TryGetValue(pendingFocus, out var id) ? id : 0;
        if (focusId != 0 && !HasControl(focusId, ControlKind.TextField)) focusId = 0;
        if (mouseUp || !mouseHeld) activeId = 0;
        if (activeId != 0 && !HasControl(activeId, null)) activeId = 0;

        focusedName = null;
        foreach (var (n, i) in names)
            if (i == focusId) focusedName = n;

        (lastControls, controls) = (controls, lastControls);
        DrawList.Sort();
    }

    bool HasControl(int id, ControlKind? kind)
    {
        foreach (var c in controls)
            if (c.Id == id) return kind == null || c.Kind == kind;
        return false;
    }
}
