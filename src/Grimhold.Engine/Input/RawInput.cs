using System.Numerics;

namespace Grimhold.Engine.Input;

/// <summary>
/// What the devices did since the last frame. The window backend fills it before each
/// <see cref="Runtime.Step"/> (key and button edges as they happen, the pointer position, the
/// accumulated mouse motion and wheel, typed characters) and applies <see cref="CursorLocked"/>
/// to the real cursor (hidden and held at the window centre, motion still reported as delta).
/// Headless tests call the same methods to drive input. <see cref="InputSystem"/> reads and
/// drains it at the input point of each frame.
/// </summary>
public sealed class RawInput
{
    internal readonly bool[] keyHeld = new bool[Keys.Count];
    internal readonly bool[] keyPressed = new bool[Keys.Count];
    internal readonly bool[] keyReleased = new bool[Keys.Count];
    internal readonly bool[] buttonHeld = new bool[3];
    internal readonly bool[] buttonPressed = new bool[3];
    internal readonly bool[] buttonReleased = new bool[3];
    internal Vector2 mouseDelta;
    internal float wheel;
    internal readonly List<char> typed = new();

    /// <summary>Pointer position in window pixels, top-left origin.</summary>
    public Vector2 MousePosition { get; set; } = new(-1, -1);

    /// <summary>Set by the game (through <see cref="GameInput.CursorLocked"/>); the backend hides and centres the cursor while true.</summary>
    public bool CursorLocked { get; internal set; }

    /// <summary>A key went down (<paramref name="down"/>) or up. A press and release before the next frame still counts as a press in it.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (i <= 0 || i >= Keys.Count || keyHeld[i] == down) return;
        keyHeld[i] = down;
        if (down) keyPressed[i] = true; else keyReleased[i] = true;
    }

    /// <summary>A press and release of one key between two frames.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public bool IsKeyHeld(Key key) => (int)key > 0 && (int)key < Keys.Count && keyHeld[(int)key];

    public void SetMouseButton(MouseButton button, bool down)
    {
        int i = (int)button;
        if (i < 0 || i >= 3 || buttonHeld[i] == down) return;
        buttonHeld[i] = down;
        if (down) buttonPressed[i] = true; else buttonReleased[i] = true;
    }

    /// <summary>Mouse motion in pixels (x right, y down); summed until the next frame.</summary>
    public void AddMouseDelta(Vector2 delta) => mouseDelta += delta;

    /// <summary>Moves the pointer and records the motion as delta.</summary>
    public void MoveMouseTo(Vector2 position)
    {
        if (MousePosition.X >= 0) mouseDelta += position - MousePosition;
        MousePosition = position;
    }

    /// <summary>Wheel notches, positive away from the user (scroll up); summed until the next frame.</summary>
    public void AddWheel(float notches) => wheel += notches;

    /// <summary>A typed character (printable text; control keys come as keys).</summary>
    public void TypeChar(char c)
    {
        if (!char.IsControl(c)) typed.Add(c);
    }

    public void TypeText(string text)
    {
        foreach (var c in text) TypeChar(c);
    }

    /// <summary>Releases every key and button (window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < Keys.Count; i++) SetKey((Key)i, false);
        for (int i = 0; i < 3; i++) SetMouseButton((MouseButton)i, false);
    }

    internal void ClearEdges()
    {
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        mouseDelta = Vector2.Zero;
        wheel = 0;
        typed.Clear();
    }
}
