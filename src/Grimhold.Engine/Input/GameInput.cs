using System.Numerics;

namespace Grimhold.Engine.Input;

/// <summary>
/// Input of the runtime being stepped: virtual axes ("Horizontal", "Vertical", "Mouse X",
/// "Mouse Y", "Mouse ScrollWheel"), buttons ("Jump", "Fire1", "Fire2"), keys and the cursor lock.
/// "Down" and "Up" queries are true in exactly one frame per press or release.
/// </summary>
public static class GameInput
{
    static InputSystem? S => InputSystem.Current;

    public static float GetAxis(string name) => S?.GetAxis(name) ?? 0f;
    public static float GetAxisRaw(string name) => S?.GetAxisRaw(name) ?? 0f;
    public static bool GetButton(string name) => S?.GetButton(name) ?? false;
    public static bool GetButtonDown(string name) => S?.GetButtonDown(name) ?? false;
    public static bool GetButtonUp(string name) => S?.GetButtonUp(name) ?? false;

    public static bool GetKey(Key key) => S?.GetKey(key) ?? false;
    public static bool GetKeyDown(Key key) => S?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(Key key) => S?.GetKeyUp(key) ?? false;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => S?.GetMouseButton((MouseButton)button) ?? false;
    public static bool GetMouseButtonDown(int button) => S?.GetMouseButtonDown((MouseButton)button) ?? false;
    public static bool GetMouseButtonUp(int button) => S?.GetMouseButtonUp((MouseButton)button) ?? false;

    /// <summary>Pointer position in screen pixels, top-left origin.</summary>
    public static Vector2 MousePosition => S?.MousePosition ?? new Vector2(-1, -1);

    /// <summary>Printable characters typed this frame.</summary>
    public static string TypedText => S?.TypedText ?? "";

    /// <summary>Hidden, centred cursor whose motion still drives "Mouse X"/"Mouse Y".</summary>
    public static bool CursorLocked
    {
        get => S?.CursorLocked ?? false;
        set { if (S is { } s) s.CursorLocked = value; }
    }

    /// <summary>Sets a virtual axis from outside the devices (touch stick) until <see cref="ClearAxis"/>.</summary>
    public static void SetAxis(string name, float value) => S?.SetAxis(name, value);
    public static void ClearAxis(string name) => S?.ClearAxis(name);
    /// <summary>Holds or releases a virtual button from outside the devices (touch button).</summary>
    public static void SetButton(string name, bool pressed) => S?.SetButton(name, pressed);
}
