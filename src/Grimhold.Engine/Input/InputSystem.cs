using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Grimhold.Engine.Input;

/// <summary>
/// The runtime's input state: at the input point of each frame it takes what <see cref="Feed"/>
/// gathered since the last frame, so key and button edges hold for exactly one frame, and it moves
/// the smoothed virtual axes. Named axes and buttons can also be set directly (a touch layer's
/// sticks and on-screen buttons, tests): an override replaces the device value until cleared.
/// Settings read from <see cref="RuntimeOptions.Settings"/>: "input.mouseSensitivity" (default
/// <see cref="DefaultMouseSensitivity"/> per pixel) and "input.wheelScale" (default 0.1 per notch).
/// </summary>
public sealed class InputSystem : RuntimeModule
{
    static readonly RuntimeLocal<InputSystem> current = new();

    readonly bool[] held = new bool[Keys.Count], down = new bool[Keys.Count], up = new bool[Keys.Count];
    readonly bool[] mHeld = new bool[3], mDown = new bool[3], mUp = new bool[3];
    readonly Dictionary<string, VirtualAxis> axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, VirtualButton> buttons = new(StringComparer.Ordinal);
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    string typedThisFrame = "";

    public override int Order => -1000;

    /// <summary>The device feed the backend (or a test) fills between frames.</summary>
    public RawInput Feed { get; } = new();

    public Vector2 MousePosition { get; private set; } = new(-1, -1);
    /// <summary>Mouse motion of this frame in pixels (x right, y down).</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel notches of this frame, positive = scroll up.</summary>
    public float Wheel { get; private set; }
    /// <summary>Printable characters typed this frame, in order.</summary>
    public string TypedText => typedThisFrame;

    /// <summary>
    /// Look-axis units per pixel of mouse motion. Look code turns by about 15 degrees per unit, so
    /// a sweep of 750 pixels (a hand's sweep across a desk at common resolutions) turns half a circle.
    /// The scale lives here, with the device, so every user of the look axes gets the same feel and
    /// a touch stick feeding the same axes keeps its own range.
    /// </summary>
    public const float DefaultMouseSensitivity = 180f / (15f * 750f);

    public float MouseSensitivity { get; set; } = DefaultMouseSensitivity;
    public float WheelScale { get; set; } = 0.1f;

    public bool CursorLocked
    {
        get => Feed.CursorLocked;
        set => Feed.CursorLocked = value;
    }

    /// <summary>The input state of the current runtime (created on first use), or null with no runtime.</summary>
    public static InputSystem? Current
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            var m = current.Value;
            if (m == null || m.Runtime != rt) current.Value = m = rt.GetModule<InputSystem>();
            return m;
        }
    }

    protected internal override void OnAttached()
    {
        var s = Runtime.Options.Settings;
        if (s.TryGetValue("input.mouseSensitivity", out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) MouseSensitivity = f;
        if (s.TryGetValue("input.wheelScale", out v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out f)) WheelScale = f;
        DefineAxis("Horizontal", new[] { Key.A, Key.Left }, new[] { Key.D, Key.Right });
        DefineAxis("Vertical", new[] { Key.S, Key.Down }, new[] { Key.W, Key.Up });
        axes["Mouse X"] = new VirtualAxis(AxisSource.MouseX);
        axes["Mouse Y"] = new VirtualAxis(AxisSource.MouseY);
        axes["Mouse ScrollWheel"] = new VirtualAxis(AxisSource.Wheel);
        DefineButton("Jump", Key.Space);
        DefineButton("Fire1", mouse: MouseButton.Left);
        DefineButton("Fire2", mouse: MouseButton.Right);
    }

    /// <summary>A keyboard axis moving towards -1 / +1 while its keys are held, back to 0 when released, snapping through 0 on reversal.</summary>
    public void DefineAxis(string name, Key[] negative, Key[] positive, float sensitivity = 3f, float gravity = 3f, bool snap = true) =>
        axes[name] = new VirtualAxis(AxisSource.Keys) { Negative = negative, Positive = positive, Sensitivity = sensitivity, Gravity = gravity, Snap = snap };

    /// <summary>A named button held while any of its key or mouse button is held.</summary>
    public void DefineButton(string name, Key key = Key.None, MouseButton? mouse = null) =>
        buttons[name] = new VirtualButton { Key = key, Mouse = mouse };

    protected internal override void PollInput()
    {
        var f = Feed;
        for (int i = 0; i < Keys.Count; i++)
        {
            held[i] = f.keyHeld[i];
            down[i] = f.keyPressed[i];
            up[i] = f.keyReleased[i];
        }
        for (int i = 0; i < 3; i++)
        {
            mHeld[i] = f.buttonHeld[i];
            mDown[i] = f.buttonPressed[i];
            mUp[i] = f.buttonReleased[i];
        }
        MousePosition = f.MousePosition;
        MouseDelta = f.mouseDelta;
        Wheel = f.wheel;
        typedThisFrame = f.typed.Count == 0 ? "" : new string(CollectionsMarshal.AsSpan(f.typed));
        f.ClearEdges();

        float dt = Runtime.Clock.UnscaledDeltaTime;
        foreach (var a in axes.Values) UpdateAxis(a, dt);
        foreach (var b in buttons.Values) UpdateButton(b);
    }

    void UpdateAxis(VirtualAxis a, float dt)
    {
        switch (a.Source)
        {
            case AxisSource.MouseX: a.Raw = a.Value = MouseDelta.X * MouseSensitivity; return;
            case AxisSource.MouseY: a.Raw = a.Value = -MouseDelta.Y * MouseSensitivity; return;
            case AxisSource.Wheel: a.Raw = a.Value = Wheel * WheelScale; return;
        }
        float target = 0;
        if (AnyHeld(a.Positive)) target += 1;
        if (AnyHeld(a.Negative)) target -= 1;
        a.Raw = target;
        float v = a.Value;
        if (target != 0)
        {
            if (a.Snap && v * target < 0) v = 0;
            v = MathX.MoveTowards(v, target, a.Sensitivity * dt);
        }
        else v = MathX.MoveTowards(v, 0, a.Gravity * dt);
        a.Value = v;
    }

    void UpdateButton(VirtualButton b)
    {
        bool devHeld = false, devDown = false, devUp = false;
        if (b.Key != Key.None) { int k = (int)b.Key; devHeld |= held[k]; devDown |= down[k]; devUp |= up[k]; }
        if (b.Mouse is { } mb) { int k = (int)mb; devHeld |= mHeld[k]; devDown |= mDown[k]; devUp |= mUp[k]; }
        bool ovHeld = b.OverrideHeld, ovDown = b.OverridePressed, ovUp = b.OverrideReleased;
        b.OverridePressed = b.OverrideReleased = false;
        bool wasHeld = b.Held;
        b.Held = devHeld || ovHeld;
        b.Down = devDown || ovDown || b.Held && !wasHeld;
        b.Up = devUp || ovUp || wasHeld && !b.Held;
    }

    bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys) if (held[(int)k]) return true;
        return false;
    }

    public bool GetKey(Key key) => Valid(key) && held[(int)key];
    public bool GetKeyDown(Key key) => Valid(key) && down[(int)key];
    public bool GetKeyUp(Key key) => Valid(key) && up[(int)key];
    static bool Valid(Key key) => (int)key > 0 && (int)key < Keys.Count;

    public bool GetMouseButton(MouseButton b) => (int)b is >= 0 and < 3 && mHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => (int)b is >= 0 and < 3 && mDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => (int)b is >= 0 and < 3 && mUp[(int)b];

    /// <summary>Smoothed value; an override set with <see cref="SetAxis"/> wins. Unknown names give 0 (warned once).</summary>
    public float GetAxis(string name)
    {
        if (!axes.TryGetValue(name, out var a)) { Unknown("axis", name); return 0; }
        return a.Override ?? a.Value;
    }

    /// <summary>Unsmoothed value: -1, 0 or 1 for keyboard axes.</summary>
    public float GetAxisRaw(string name)
    {
        if (!axes.TryGetValue(name, out var a)) { Unknown("axis", name); return 0; }
        return a.Override ?? a.Raw;
    }

    public bool GetButton(string name) => FindButton(name)?.Held ?? false;
    public bool GetButtonDown(string name) => FindButton(name)?.Down ?? false;
    public bool GetButtonUp(string name) => FindButton(name)?.Up ?? false;

    /// <summary>Replaces the device value of an axis (a touch stick) until <see cref="ClearAxis"/>; an unknown name makes a new axis.</summary>
    public void SetAxis(string name, float value)
    {
        if (!axes.TryGetValue(name, out var a)) axes[name] = a = new VirtualAxis(AxisSource.None);
        a.Override = value;
    }

    public void ClearAxis(string name)
    {
        if (axes.TryGetValue(name, out var a)) a.Override = null;
    }

    /// <summary>Holds or releases a named button from outside the devices; edges show in the next frame, a press and release before it still count as a press.</summary>
    public void SetButton(string name, bool pressed)
    {
        if (!buttons.TryGetValue(name, out var b)) buttons[name] = b = new VirtualButton();
        if (b.OverrideHeld == pressed) return;
        b.OverrideHeld = pressed;
        if (pressed) b.OverridePressed = true; else b.OverrideReleased = true;
    }

    VirtualButton? FindButton(string name)
    {
        if (buttons.TryGetValue(name, out var b)) return b;
        Unknown("button", name);
        return null;
    }

    void Unknown(string what, string name)
    {
        if (warned.Add(what + ":" + name)) Runtime.Log.Write(LogLevel.Warning, $"input {what} \"{name}\" is not defined");
    }

    enum AxisSource { None, Keys, MouseX, MouseY, Wheel }

    sealed class VirtualAxis(AxisSource source)
    {
        public readonly AxisSource Source = source;
        public Key[] Negative = Array.Empty<Key>(), Positive = Array.Empty<Key>();
        public float Sensitivity = 3, Gravity = 3;
        public bool Snap = true;
        public float Value, Raw;
        public float? Override;
    }

    sealed class VirtualButton
    {
        public Key Key;
        public MouseButton? Mouse;
        public bool Held, Down, Up;
        public bool OverrideHeld, OverridePressed, OverrideReleased;
    }
}
