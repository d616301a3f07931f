namespace Grimhold.Engine.Input;

/// <summary>Keyboard keys the engine knows. The backend maps its device codes to these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right,
    Space, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Escape, Tab, Return, Backspace, Delete,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public static class Keys
{
    /// <summary>Number of values of <see cref="Key"/>, for tables indexed by key.</summary>
    public const int Count = (int)Key.Delete + 1;

    /// <summary>The digit key for 0..9 (quick slots), or <see cref="Key.None"/>.</summary>
    public static Key Digit(int n) => n is >= 0 and <= 9 ? Key.Digit0 + n : Key.None;

    /// <summary>Parses names such as "f", "left shift", "escape", "return", "1", "F5"; unknown names give <see cref="Key.None"/>.</summary>
    public static Key Parse(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return Key.None;
        var n = name.Trim().Replace(" ", "").Replace("_", "").ToLowerInvariant();
        if (n.Length == 1 && n[0] is >= 'a' and <= 'z') return Key.A + (n[0] - 'a');
        if (n.Length == 1 && n[0] is >= '0' and <= '9') return Key.Digit0 + (n[0] - '0');
        if (n.Length is 2 or 3 && n[0] == 'f' && int.TryParse(n.AsSpan(1), out int f) && f is >= 1 and <= 12) return Key.F1 + (f - 1);
        return n switch
        {
            "up" or "uparrow" => Key.Up,
            "down" or "downarrow" => Key.Down,
            "left" or "leftarrow" => Key.Left,
            "right" or "rightarrow" => Key.Right,
            "space" => Key.Space,
            "leftshift" or "shift" => Key.LeftShift,
            "rightshift" => Key.RightShift,
            "leftcontrol" or "leftctrl" or "ctrl" or "control" => Key.LeftControl,
            "rightcontrol" or "rightctrl" => Key.RightControl,
            "leftalt" or "alt" => Key.LeftAlt,
            "rightalt" => Key.RightAlt,
            "escape" or "esc" => Key.Escape,
            "tab" => Key.Tab,
            "return" or "enter" => Key.Return,
            "backspace" => Key.Backspace,
            "delete" or "del" => Key.Delete,
            _ => Enum.TryParse<Key>(name.Trim(), true, out var k) ? k : Key.None,
        };
    }
}
