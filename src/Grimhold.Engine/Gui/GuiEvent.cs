using System.Numerics;
using Grimhold.Engine.Input;

namespace Grimhold.Engine.Gui;

public enum GuiEventType { Repaint, MouseDown, MouseUp, KeyDown, ScrollWheel }

/// <summary>
/// The input that the current GUI pass carries. The pass runs once per frame, so the event sums
/// up the frame: a key that went down this frame (Return first, then Escape, Tab, Backspace,
/// then the rest), a press or release of the left button, or wheel motion.
/// </summary>
public sealed class GuiEvent
{
    readonly List<Key> keys = new();

    public GuiEventType Type { get; private set; }
    /// <summary>The key that went down this frame, or <see cref="Key.None"/>.</summary>
    public Key KeyCode { get; private set; }
    /// <summary>Pointer position in screen pixels, top-left origin.</summary>
    public Vector2 MousePosition { get; private set; }
    public float WheelDelta { get; private set; }

    /// <summary>The GUI event of the runtime being stepped (an empty repaint event outside a runtime).</summary>
    public static GuiEvent Current => GuiSystem.Current?.Event ?? Empty;

    static readonly GuiEvent Empty = new();

    /// <summary>True when <paramref name="key"/> went down in this frame.</summary>
    public bool IsKeyDown(Key key) => keys.Contains(key);

    internal void Fill(InputSystem input, Vector2 mouse, bool down, bool up, float wheel)
    {
        keys.Clear();
        for (int i = 1; i < Keys.Count; i++)
            if (input.GetKeyDown((Key)i)) keys.Add((Key)i);
        KeyCode = Key.None;
        foreach (var k in new[] { Key.Return, Key.Escape, Key.Tab, Key.Backspace })
            if (keys.Contains(k)) { KeyCode = k; break; }
        if (KeyCode == Key.None && keys.Count > 0) KeyCode = keys[0];
        MousePosition = mouse;
        WheelDelta = wheel;
        Type = down ? GuiEventType.MouseDown : up ? GuiEventType.MouseUp : KeyCode != Key.None ? GuiEventType.KeyDown : wheel != 0 ? GuiEventType.ScrollWheel : GuiEventType.Repaint;
    }
}
