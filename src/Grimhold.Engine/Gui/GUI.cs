using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Gui;

/// <summary>
/// Immediate-mode GUI for behaviours' GUI callbacks. Rectangles are screen pixels (top-left
/// origin) relative to the innermost group or scroll view. A button reports a click in the pass
/// in which the left button is released over it after being pressed over it; only the topmost
/// control under the pointer (lowest <see cref="depth"/>, then the one drawn last) takes the
/// pointer. Each GUI callback starts with the default skin, white colours, depth 0 and no groups.
/// Calls outside the GUI pass draw nothing and report nothing.
/// </summary>
public static class GUI
{
    static GuiSystem? S
    {
        get
        {
            var s = GuiSystem.Current;
            return s != null && s.EnsurePass() ? s : null;
        }
    }

    // state reads and writes also open a pass that has not begun, so a first write is not reset by it
    static GuiSystem? Any
    {
        get
        {
            var s = GuiSystem.Current;
            s?.EnsurePass();
            return s;
        }
    }

    /// <summary>The skin controls use when no style is given; setting null restores the default skin.</summary>
    public static GuiSkin skin
    {
        get => Any?.Skin ?? Fallback;
        set { if (Any is { } s) s.skin = value; }
    }

    static readonly GuiSkin Fallback = GuiSkin.CreateDefault();

    /// <summary>Tint of everything drawn (text and backgrounds).</summary>
    public static Color color
    {
        get => Any?.color ?? Color.White;
        set { if (Any is { } s) s.color = value; }
    }

    /// <summary>Tint of backgrounds only.</summary>
    public static Color backgroundColor
    {
        get => Any?.backgroundColor ?? Color.White;
        set { if (Any is { } s) s.backgroundColor = value; }
    }

    /// <summary>Tint of text and images only.</summary>
    public static Color contentColor
    {
        get => Any?.contentColor ?? Color.White;
        set { if (Any is { } s) s.contentColor = value; }
    }

    /// <summary>Lower depth is drawn on top and takes the pointer first.</summary>
    public static int depth
    {
        get => Any?.depth ?? 0;
        set { if (Any is { } s) s.depth = value; }
    }

    /// <summary>False: controls are drawn faded and do not react.</summary>
    public static bool enabled
    {
        get => Any?.enabled ?? true;
        set { if (Any is { } s) s.enabled = value; }
    }

    /// <summary>Set when a control changed its value or was clicked in this pass; clear it yourself to watch a block of controls.</summary>
    public static bool changed
    {
        get => Any?.changed ?? false;
        set { if (Any is { } s) s.changed = value; }
    }

    /// <summary>A text field has the keyboard focus.</summary>
    public static bool KeyboardFocused => Any?.KeyboardFocused ?? false;

    public static void Label(Rect rect, string? text) => S?.Label(rect, text, null, skin.Label);
    public static void Label(Rect rect, string? text, GuiStyle style) => S?.Label(rect, text, null, style);
    public static void Label(Rect rect, Texture? image) => S?.Label(rect, null, image, skin.Label);
    public static void Label(Rect rect, Texture? image, GuiStyle style) => S?.Label(rect, null, image, style);

    public static void Box(Rect rect, string? text) => S?.Label(rect, text, null, skin.Box);
    public static void Box(Rect rect, string? text, GuiStyle style) => S?.Label(rect, text, null, style);
    public static void Box(Rect rect, Texture? image) => S?.Label(rect, null, image, skin.Box);

    public static bool Button(Rect rect, string? text) => S?.Button(rect, text, null, skin.Button) ?? false;
    public static bool Button(Rect rect, string? text, GuiStyle style) => S?.Button(rect, text, null, style) ?? false;
    public static bool Button(Rect rect, Texture? image) => S?.Button(rect, null, image, skin.Button) ?? false;
    public static bool Button(Rect rect, Texture? image, GuiStyle style) => S?.Button(rect, null, image, style) ?? false;

    public static bool Toggle(Rect rect, bool value, string? text) => S?.Toggle(rect, value, text, skin.Toggle) ?? value;
    public static bool Toggle(Rect rect, bool value, string? text, GuiStyle style) => S?.Toggle(rect, value, text, style) ?? value;

    /// <summary>A one-line text entry: click it (or <see cref="FocusControl"/>) to type; Backspace deletes. Returns the edited text.</summary>
    public static string TextField(Rect rect, string? text) => S?.TextField(rect, text, 0, skin.TextField) ?? text ?? "";
    public static string TextField(Rect rect, string? text, int maxLength) => S?.TextField(rect, text, maxLength, skin.TextField) ?? text ?? "";
    public static string TextField(Rect rect, string? text, GuiStyle style) => S?.TextField(rect, text, 0, style) ?? text ?? "";
    public static string TextField(Rect rect, string? text, int maxLength, GuiStyle style) => S?.TextField(rect, text, maxLength, style) ?? text ?? "";

    public static void DrawTexture(Rect rect, Texture? image) => S?.DrawTexture(rect, image, ScaleMode.StretchToFill, 0);
    public static void DrawTexture(Rect rect, Texture? image, ScaleMode mode, bool alphaBlend = true, float imageAspect = 0) => S?.DrawTexture(rect, image, mode, imageAspect);

    /// <summary>Moves the origin to the rectangle's corner and clips everything drawn until <see cref="EndGroup"/> to it.</summary>
    public static void BeginGroup(Rect rect) => S?.BeginGroup(rect, null, null);
    public static void BeginGroup(Rect rect, string? text, GuiStyle style) => S?.BeginGroup(rect, text, style);
    public static void EndGroup() => S?.EndGroup();

    /// <summary>
    /// A window of <paramref name="position"/> onto the content <paramref name="viewRect"/>; draw the content in content
    /// coordinates, then call <see cref="EndScrollView"/>. Returns the scroll position after wheel and bar input, clamped.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        S?.BeginScrollView(position, scrollPosition, viewRect, false, false) ?? scrollPosition;
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical) =>
        S?.BeginScrollView(position, scrollPosition, viewRect, alwaysShowHorizontal, alwaysShowVertical) ?? scrollPosition;
    public static void EndScrollView() => S?.EndScrollView();

    /// <summary>Names the next control, for <see cref="FocusControl"/>.</summary>
    public static void SetNextControlName(string name) => S?.SetNextControlName(name);
    /// <summary>Gives the keyboard focus to the named text field at the end of this pass ("" takes it away).</summary>
    public static void FocusControl(string? name) => S?.FocusControl(name);
    public static string GetNameOfFocusedControl() => Any?.FocusedControlName ?? "";
}
