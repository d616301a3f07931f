/*
 * Feeds the engine's input state from raylib by polling. While the window has focus, a poll passes
 * on queued key presses, held keys, typed characters, mouse buttons, movement and wheel; without
 * focus it passes on none of these. Cursor locking runs the other way: the engine's request is
 * applied to the window and remembered, and the next poll uses it to choose the mouse position it
 * reports.
 */
using System.Numerics;
using Grimhold.Engine.Input;
using Rl = Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>Copies raylib's keyboard, mouse and typed text into the engine's raw input feed before each frame.</summary>
sealed class InputFeed
{
    static readonly (Key Key, Rl.KeyboardKey Rl)[] Map = BuildMap();
    readonly Dictionary<int, Key> byCode = new();
    /// <summary>
    /// Starting focused means a window that opens without focus still gets one release on the first
    /// poll.
    /// </summary>
    bool locked, focused = true;

    public InputFeed()
    {
        // Reverse lookup for raylib's press queue, which yields plain key codes; codes missing
        // from the map are ignored.
        foreach (var (k, r) in Map) byCode[(int)r] = k;
    }

    static (Key, Rl.KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, Rl.KeyboardKey)>();
        // Adding an offset relies on both enums keeping letters in one unbroken run: i = 25 must
        // give Z in each. The digits and function keys below need the same.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, Rl.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, Rl.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, Rl.KeyboardKey.F1 + i));
        list.AddRange(new (Key, Rl.KeyboardKey)[]
        {
            (Key.Up, Rl.KeyboardKey.Up), (Key.Down, Rl.KeyboardKey.Down), (Key.Left, Rl.KeyboardKey.Left), (Key.Right, Rl.KeyboardKey.Right),
            (Key.Space, Rl.KeyboardKey.Space), (Key.LeftShift, Rl.KeyboardKey.LeftShift), (Key.RightShift, Rl.KeyboardKey.RightShift),
            (Key.LeftControl, Rl.KeyboardKey.LeftControl), (Key.RightControl, Rl.KeyboardKey.RightControl),
            (Key.LeftAlt, Rl.KeyboardKey.LeftAlt), (Key.RightAlt, Rl.KeyboardKey.RightAlt),
            (Key.Escape, Rl.KeyboardKey.Escape), (Key.Tab, Rl.KeyboardKey.Tab), (Key.Return, Rl.KeyboardKey.Enter),
            (Key.Backspace, Rl.KeyboardKey.Backspace), (Key.Delete, Rl.KeyboardKey.Delete),
        });
        return list.ToArray();
    }

    public void Poll(RawInput feed, int screenW, int screenH)
    {
        bool nowFocused = Rl.Raylib.IsWindowFocused();
        if (!nowFocused)
        {
            // Releases everything once, on the poll that notices the lost focus; otherwise keys
            // held at that moment would stay down in the feed.
            if (focused) feed.ReleaseAll();
            focused = false;
            return;
        }
        focused = true;

        // presses queued since the last frame, so a tap shorter than a frame still shows as a press
        for (int code = Rl.Raylib.GetKeyPressed(), guard = 0; code != 0 && guard < 64; code = Rl.Raylib.GetKeyPressed(), guard++)
            if (byCode.TryGetValue(code, out var k)) feed.SetKey(k, true);
        // Runs after the queue so the held state has the last word: a key tapped and let go is set
        // true above, then false here.
        foreach (var (k, r) in Map) feed.SetKey(k, Rl.Raylib.IsKeyDown(r));
        // backspace repeats while held: the text field reads each repeat as a press
        if (Rl.Raylib.IsKeyPressedRepeat(Rl.KeyboardKey.Backspace)) { feed.SetKey(Key.Backspace, false); feed.SetKey(Key.Backspace, true); }

        // Surrogate values are skipped because ConvertFromUtf32 throws on them; the guard stops
        // the loop after 64 characters.
        for (int c = Rl.Raylib.GetCharPressed(), guard = 0; c != 0 && guard < 64; c = Rl.Raylib.GetCharPressed(), guard++)
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) feed.TypeText(char.ConvertFromUtf32(c));

        // One number is cast to both enums, so the engine's must follow raylib's order: left 0,
        // right 1, middle 2.
        for (int b = 0; b < 3; b++)
        {
            var rb = (Rl.MouseButton)b;
            if (Rl.Raylib.IsMouseButtonPressed(rb)) feed.SetMouseButton((MouseButton)b, true);
            feed.SetMouseButton((MouseButton)b, Rl.Raylib.IsMouseButtonDown(rb));
        }
        feed.AddMouseDelta(Rl.Raylib.GetMouseDelta());
        // A locked cursor is reported at the screen centre, (640, 360) at 1280x720; movement still
        // arrives through the delta.
        feed.MousePosition = locked ? new Vector2(screenW / 2f, screenH / 2f) : Rl.Raylib.GetMousePosition();
        feed.AddWheel(Rl.Raylib.GetMouseWheelMove());
    }

    /// <summary>Hides and holds the cursor while the game asks for it.</summary>
    public void ApplyCursor(RawInput feed)
    {
        // Acts only when the request changes, so it can be called repeatedly at no cost.
        if (feed.CursorLocked == locked) return;
        locked = feed.CursorLocked;
        if (locked) Rl.Raylib.DisableCursor(); else Rl.Raylib.EnableCursor();
    }
}
