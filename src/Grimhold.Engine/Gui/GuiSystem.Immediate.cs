/*
 * Turns immediate-mode calls into draw commands and input results. Each call moves its rectangle
 * to screen space by the current origin; interactive controls then register, get an id from a
 * running count and compare it with hotId, activeId and focusId to learn whether the pointer or
 * keyboard is theirs. Values stay with the caller: a control takes the value, returns the new one
 * and sets changed. Groups and scroll views replace origin and clip and save the outer pair on a
 * stack, so Begin and End calls must nest.
 */
using System.Numerics;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Gui;

/// <summary>Kinds of interactive immediate-mode controls (only these take the pointer).</summary>
internal enum ControlKind { Button, Toggle, TextField, ScrollBar }

public sealed partial class GuiSystem
{
    internal readonly record struct ControlRecord(int Id, Rect Rect, Rect Clip, int Depth, int Seq, ControlKind Kind);

    /// <summary>Pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 30f;
    /// <summary>Width of scroll view bars in pixels.</summary>
    public float ScrollbarSize { get; set; } = 16f;

    /// <summary>The skin screens get when they set none.</summary>
    public GuiSkin DefaultSkin { get; set; } = GuiSkin.CreateDefault();

    /// <summary>What the current GUI callback sees of the frame's input (key, pointer).</summary>
    public GuiEvent Event { get; } = new();

    // screen state, reset for every behaviour's GUI callback
    internal GuiSkin? skin;
    internal Color color = Color.White, contentColor = Color.White, backgroundColor = Color.White;
    internal int depth;
    internal bool enabled = true;
    internal bool changed;
    /// <summary>
    /// Origin and clip are both in screen pixels; together they define where the innermost group
    /// places and cuts its content.
    /// </summary>
    Vector2 origin;
    Rect clip;
    /// <summary>
    /// Each entry holds the origin and clip from outside the group, to be restored at its end.
    /// Scroll tells which End call may pop it.
    /// </summary>
    readonly Stack<(Vector2 Origin, Rect Clip, bool Scroll)> groups = new();

    // controls
    List<ControlRecord> controls = new(), lastControls = new();
    readonly Dictionary<string, int> names = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids are counted up before use, so 0 is free to mean "no control".
    /// </summary>
    int nextId, hotId, activeId, focusId;
    ControlKind hotKind;
    string? nextName, pendingFocus, focusedName;
    /// <summary>
    /// Pixels along the track from the thumb's start to the pointer, fixed at the press and used
    /// throughout the drag.
    /// </summary>
    float grabOffset;
    bool warnedGroups;

    public GuiSkin Skin { get => skin ?? DefaultSkin; set => skin = value; }

    /// <summary>A text field has the keyboard focus (game keys should then be left alone).</summary>
    public bool KeyboardFocused => focusId != 0;

    /// <summary>Name of the control with the keyboard focus (see <see cref="GUI.SetNextControlName"/>), or "".</summary>
    public string FocusedControlName => focusedName ?? "";

    /// <summary>
    /// Unwinding goes first because it writes origin and clip, which must end up covering the whole
    /// screen. The changed flag is not touched.
    /// </summary>
    void ResetScreenState()
    {
        UnwindGroups();
        skin = null;
        color = contentColor = backgroundColor = Color.White;
        depth = 0;
        enabled = true;
        nextName = null;
        origin = Vector2.Zero;
        clip = new Rect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
    }

    /// <summary>
    /// Closes what a callback left open, so its offset and clip cannot leak into the next one. The
    /// warning is logged once; later cases are unwound silently.
    /// </summary>
    void UnwindGroups()
    {
        if (groups.Count == 0) return;
        if (!warnedGroups)
        {
            warnedGroups = true;
            Runtime.Log.Write(LogLevel.Warning, "GUI group or scroll view left open at the end of a GUI callback");
        }
        while (groups.Count > 0) { var g = groups.Pop(); origin = g.Origin; clip = g.Clip; }
    }

    Rect ToScreen(Rect r) => r.Offset(origin.X, origin.Y);

    /// <summary>
    /// Records the control with the clip and depth in force at the call. A pending name goes to the
    /// first control that registers: labels do not register and leave it pending, while a scroll
    /// view's bar would take it.
    /// </summary>
    int Register(Rect screen, ControlKind kind)
    {
        int id = ++nextId;
        if (nextName != null)
        {
            names[nextName] = id;
            nextName = null;
        }
        controls.Add(new ControlRecord(id, screen, clip, depth, controls.Count, kind));
        return id;
    }

    /// <summary>
    /// Tests the clip too, so a control scrolled or grouped out of sight does not react where its
    /// hidden rectangle lies.
    /// </summary>
    bool PointerIn(Rect screen) => screen.Contains(mouse) && clip.Contains(mouse);

    internal void SetNextControlName(string name) => nextName = name;

    /// <summary>
    /// Null becomes "", which asks for focus to be taken away; a null pendingFocus is left to mean
    /// that nothing was asked.
    /// </summary>
    internal void FocusControl(string? name) => pendingFocus = name ?? "";

    // ---- drawing ----

    Color Tint(Color c) => enabled ? c : c with { A = c.A * 0.5f };

    void Emit(in DrawCommand cmd) => DrawList.AddClipped(cmd, clip, depth, fromCanvas: false);

    /// <summary>
    /// Callers pass a colour already multiplied by the GUI tints; only the fade for disabled
    /// controls is added here.
    /// </summary>
    internal void FillRect(Rect screen, Color c)
    {
        if (c.A <= 0) return;
        Emit(new DrawCommand { Kind = DrawKind.Rect, Rect = screen, Color = Tint(c) });
    }

    void Background(Rect screen, GuiStyleState st)
    {
        var tint = color * backgroundColor;
        if (st.BackgroundTexture is { } tex)
        {
            var c = st.Background.A > 0 ? st.Background : Color.White;
            Emit(new DrawCommand { Kind = DrawKind.Texture, Rect = screen, Texture = tex, Uv = DrawCommand.FullUv, Color = Tint(c * tint) });
        }
        else if (st.Background.A > 0) FillRect(screen, st.Background * tint);
    }

    void Text(Rect content, string? text, GuiStyle style, Color textColor)
    {
        if (string.IsNullOrEmpty(text)) return;
        var tint = color * contentColor;
        // The base colour includes the style's text colour. Runs also receives the tint without
        // it, so colours from tags can be tinted and faded without being mixed with the style's
        // colour.
        var baseColor = Tint(textColor * tint);
        string visible = text;
        TextRun[] runs = Array.Empty<TextRun>();
        // text without a tag has nothing to parse: no parsed copy is made for it every frame
        if (style.RichText && text.Contains('<'))
        {
            var parsed = RichText.Parse(text);
            visible = parsed.Text;
            if (parsed.HasColour) runs = parsed.Runs(baseColor, Tint(tint));
        }
        if (visible.Length == 0) return;
        Emit(new DrawCommand
        {
            Kind = DrawKind.Text, Rect = content, Text = visible, Runs = runs, Color = baseColor,
            FontSize = style.FontSize, Alignment = style.Alignment, WordWrap = style.WordWrap,
        });
    }

    /// <summary>An image inside a control's content area: shrunk to fit, never enlarged, placed by the style's alignment.</summary>
    void Image(Rect content, Texture tex, TextAnchor align)
    {
        // A 64x32 image in a 32x32 area gets the scale min(1, 0.5, 1) = 0.5 and is drawn 32x16;
        // the 16 spare pixels of height are shared out by the alignment. A 16x16 image keeps its
        // size.
        float s = MathF.Min(1f, MathF.Min(content.Width / tex.Width, content.Height / tex.Height));
        float w = tex.Width * s, h = tex.Height * s;
        var r = new Rect(content.X + (content.Width - w) * align.Horizontal(), content.Y + (content.Height - h) * align.Vertical(), w, h);
        Emit(new DrawCommand { Kind = DrawKind.Texture, Rect = r, Texture = tex, Uv = DrawCommand.FullUv, Color = Tint(color * contentColor) });
    }

    internal void DrawTexture(Rect rect, Texture? tex, ScaleMode mode, float imageAspect)
    {
        if (tex == null) return;
        var r = ToScreen(rect);
        float aspect = imageAspect > 0 ? imageAspect : (float)tex.Width / tex.Height;
        var uv = DrawCommand.FullUv;
        // An empty rectangle has no aspect to compare and would divide by zero, so it skips the
        // fitting.
        if (r.Width > 0 && r.Height > 0)
        {
            float rectAspect = r.Width / r.Height;
            if (mode == ScaleMode.ScaleToFit)
            {
                // A square image in a 200x100 rectangle: 2 > 1, so the width becomes 100 and the
                // image starts 50 pixels in, leaving bars at the sides.
                if (rectAspect > aspect) { float w = r.Height * aspect; r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
                else { float h = r.Width / aspect; r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
            }
            else if (mode == ScaleMode.ScaleAndCrop)
            {
                // Here the rectangle stays and the source shrinks: for the same square image v = 1
                // / 2, so the middle half of its height (0.25 to 0.75) fills the rectangle.
                if (rectAspect > aspect) { float v = aspect / rectAspect; uv = new Rect(0, (1 - v) / 2, 1, v); }
                else { float u = rectAspect / aspect; uv = new Rect((1 - u) / 2, 0, u, 1); }
            }
        }
        Emit(new DrawCommand { Kind = DrawKind.Texture, Rect = r, Texture = tex, Uv = uv, Color = Tint(color) });
    }

    // ---- controls ----

    internal void Label(Rect rect, string? text, Texture? image, GuiStyle style)
    {
        // Labels and boxes do not register: they use up no id, cannot become the hot control and
        // show the Normal state only.
        var r = ToScreen(rect);
        Background(r, style.Normal);
        var content = style.Padding.Remove(r);
        if (image != null) Image(content, image, style.Alignment);
        Text(content, text, style, style.Normal.TextColor);
    }

    /// <summary>
    /// Also draws toggles. A non-null onState only says that the mark is shown; its colours are
    /// read from style.Focused.
    /// </summary>
    internal bool Button(Rect rect, string? text, Texture? image, GuiStyle style, ControlKind kind = ControlKind.Button, GuiStyleState? onState = null)
    {
        var r = ToScreen(rect);
        int id = Register(r, kind);
        bool hover = enabled && hotId == id && PointerIn(r);
        // Stays true while the button is held and the pointer has left, but the Active look also
        // needs hover, so dragging off shows Normal and dragging back shows Active again.
        bool pressed = enabled && activeId == id && (mouseHeld || mouseDown);
        var st = pressed && hover ? style.Active : hover ? style.Hover : style.Normal;
        if (kind == ControlKind.Toggle)
        {
            // a check box at the left edge; the on mark uses the focused colours
            float size = MathF.Min(r.Height - 4, 14);
            // For a 20 pixel high toggle the box is min(16, 14) = 14 pixels, set 3 down to centre
            // it; the mark, inset by 3, is 8 pixels.
            var box = new Rect(r.X + 2, r.Y + (r.Height - size) / 2, size, size);
            Background(box, st);
            if (onState != null) Background(new Rect(box.X + 3, box.Y + 3, box.Width - 6, box.Height - 6), style.Focused);
        }
        else Background(r, st);
        var content = style.Padding.Remove(r);
        if (image != null) Image(content, image, style.Alignment);
        Text(content, text, style, st.TextColor);
        // The press and the release must both belong to this control, so releasing elsewhere
        // cancels the click.
        bool clicked = enabled && mouseUp && activeId == id && hotId == id && PointerIn(r);
        if (clicked) changed = true;
        return clicked;
    }

    internal bool Toggle(Rect rect, bool value, string? text, GuiStyle style)
    {
        bool clicked = Button(rect, text, null, style, ControlKind.Toggle, value ? style.Focused : null);
        return clicked ? !value : value;
    }

    /// <summary>
    /// Keeps no text of its own: the caller must store the result and pass it in again, or the
    /// typing is lost.
    /// </summary>
    internal string TextField(Rect rect, string? text, int maxLength, GuiStyle style)
    {
        text ??= "";
        var r = ToScreen(rect);
        int id = Register(r, ControlKind.TextField);
        bool focused = enabled && focusId == id;
        if (focused)
        {
            string edited = text;
            var typed = Input.TypedText;
            // Line breaks are dropped to keep the entry on one line. Backspace is applied after
            // this, so it removes a character typed in the same frame.
            if (typed.Length > 0) edited += typed.Replace("\n", "").Replace("\r", "");
            // a character outside the 16-bit range is two chars: delete and cut it whole
            if (Input.GetKeyDown(Key.Backspace) && edited.Length > 0) edited = edited[..^(EndsWithPair(edited, edited.Length) ? 2 : 1)];
            // The limit counts 16-bit chars; 0 means none. With a limit of 3, "ab" plus a
            // surrogate pair has 4 chars, and cutting at 3 would split the pair, so the cut is
            // made at 2 and leaves "ab".
            if (maxLength > 0 && edited.Length > maxLength) edited = edited[..(EndsWithPair(edited, maxLength + 1) ? maxLength - 1 : maxLength)];
            if (edited != text) { text = edited; changed = true; }
        }
        bool hover = enabled && hotId == id && PointerIn(r);
        var st = focused ? style.Focused : hover ? style.Hover : style.Normal;
        Background(r, st);
        var content = style.Padding.Remove(r);
        var m = Measurer;
        float width = m.Measure(text, style.FontSize).X;
        // Text wider than the area is shifted left to end at its right edge: for content from 10
        // to 110 and text 150 wide, it starts at -40.
        var textRect = content;
        // keep the end of a long entry in view
        if (width > content.Width) textRect = new Rect(content.XMax - width, content.Y, width, content.Height);
        var saved = clip;
        // Cuts off the shifted text at the padding; the saved clip must be put back before
        // returning, or later controls would be cut too.
        clip = clip.Intersect(content);
        // Wrapping and tags are switched off on a clone, since the style belongs to the caller or
        // the skin. At most one clone is made, and none when both are already off.
        var single = style.WordWrap ? style.Clone() : style;
        single.WordWrap = false;
        if (style.RichText) { single = single == style ? style.Clone() : single; single.RichText = false; }
        Text(textRect, text, single, st.TextColor);
        if (focused)
        {
            float lh = MathF.Min(content.Height, m.LineHeight(style.FontSize));
            // One pixel after the text, but never past the last column inside the content, so the
            // caret stays visible when the text overflows.
            float cx = MathF.Min(textRect.X + width + 1, content.XMax - 1);
            FillRect(new Rect(cx, content.Y + (content.Height - lh) * 0.5f, 1, lh), st.TextColor * color);
        }
        clip = saved;
        return text;
    }

    // the char before index end closes a surrogate pair
    static bool EndsWithPair(string s, int end) => end >= 2 && end <= s.Length && char.IsLowSurrogate(s[end - 1]) && char.IsHighSurrogate(s[end - 2]);

    /// <summary>
    /// The background and title are drawn before the push, so they are cut by the outer clip only.
    /// Intersecting the clips means that a nested group can narrow the visible area but not widen
    /// it.
    /// </summary>
    internal void BeginGroup(Rect rect, string? text, GuiStyle? style)
    {
        var r = ToScreen(rect);
        if (style != null)
        {
            Background(r, style.Normal);
            Text(style.Padding.Remove(r), text, style, style.Normal.TextColor);
        }
        groups.Push((origin, clip, false));
        origin = r.Position;
        clip = clip.Intersect(r);
    }

    internal void EndGroup()
    {
        // A mismatched call leaves the stack alone, so an open scroll view keeps its own origin
        // and clip.
        if (groups.Count == 0 || groups.Peek().Scroll)
        {
            Runtime.Log.Write(LogLevel.Warning, "GUI EndGroup without a matching BeginGroup");
            return;
        }
        var g = groups.Pop();
        origin = g.Origin;
        clip = g.Clip;
    }

    internal Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect view, bool alwaysH, bool alwaysV)
    {
        var r = ToScreen(position);
        float bar = ScrollbarSize;
        // Each bar takes room from the other direction, so the vertical need is checked twice.
        // With a 200x100 window, 16 pixel bars and 300x90 content, the height fits at first; the
        // horizontal bar then leaves 84, 90 no longer fits, and both bars show.
        bool needV = alwaysV || view.Height > r.Height;
        bool needH = alwaysH || view.Width > r.Width - (needV ? bar : 0);
        if (needH && !needV) needV = view.Height > r.Height - bar;
        float visW = MathF.Max(0, r.Width - (needV ? bar : 0)), visH = MathF.Max(0, r.Height - (needH ? bar : 0));
        float maxX = MathF.Max(0, view.Width - visW), maxY = MathF.Max(0, view.Height - visH);

        // One view takes the wheel per pass. An outer view begins before those nested in it, so it
        // gets the wheel first. Sideways scrolling happens only when there is no vertical range.
        if (wheel != 0 && !wheelUsed && PointerIn(new Rect(r.X, r.Y, visW, visH)))
        {
            if (maxY > 0) scroll.Y -= wheel * WheelStep;
            else if (maxX > 0) scroll.X -= wheel * WheelStep;
            wheelUsed = true;
        }
        // The bars are handled before the push, so they stay fixed at the edges instead of
        // scrolling with the content.
        if (needV) scroll.Y = Scrollbar(new Rect(r.XMax - bar, r.Y, bar, visH), scroll.Y, maxY, visH, view.Height, vertical: true);
        if (needH) scroll.X = Scrollbar(new Rect(r.X, r.YMax - bar, visW, bar), scroll.X, maxX, visW, view.Width, vertical: false);
        // Brings wheel motion, or an old position kept after the content shrank, back into range;
        // a direction that fits entirely returns to 0.
        scroll = new Vector2(Math.Clamp(scroll.X, 0, maxX), Math.Clamp(scroll.Y, 0, maxY));

        groups.Push((origin, clip, true));
        // Subtracting the scroll moves content up and left: in a view at y 100 scrolled by 30,
        // content at y 50 lands at 120.
        origin = r.Position - scroll;
        clip = clip.Intersect(new Rect(r.X, r.Y, visW, visH));
        return scroll;
    }

    float Scrollbar(Rect track, float value, float max, float visible, float content, bool vertical)
    {
        int id = Register(track, ControlKind.ScrollBar);
        float trackLen = vertical ? track.Height : track.Width;
        // The thumb's share of the track equals the visible share of the content: a 100 pixel
        // track showing 100 of 400 gives 25, leaving 75 free to travel. The minimum of 10 keeps it
        // easy to grab.
        float thumbLen = content <= 0 ? trackLen : MathF.Max(10, MathF.Min(trackLen, trackLen * visible / content));
        float free = MathF.Max(0, trackLen - thumbLen);
        float p = vertical ? mouse.Y - track.Y : mouse.X - track.X;
        if (enabled && activeId == id && max > 0)
        {
            if (mouseDown)
            {
                float at = max > 0 ? value / max * free : 0;
                // grabbing the thumb keeps its offset; pressing the track centres the thumb on the pointer
                grabOffset = p >= at && p <= at + thumbLen ? p - at : thumbLen / 2;
            }
            // Maps the thumb's position back to a value. With 75 free, a maximum of 300 and a
            // thumb of 25, pressing the track at 80 gives (80 - 12.5) / 75 = 0.9, so 270.
            if (mouseHeld || mouseDown) value = free > 0 ? Math.Clamp((p - grabOffset) / free, 0, 1) * max : 0;
        }
        value = Math.Clamp(value, 0, max);
        var style = Skin.Scrollbar;
        Background(track, style.Normal);
        // Worked out after the drag has changed the value, so the thumb follows the pointer in the
        // same pass.
        float pos = max > 0 ? value / max * free : 0;
        var thumb = vertical ? new Rect(track.X + 2, track.Y + pos, track.Width - 4, thumbLen) : new Rect(track.X + pos, track.Y + 2, thumbLen, track.Height - 4);
        Background(thumb, style.Active);
        return value;
    }

    internal void EndScrollView()
    {
        // The counterpart of the check in EndGroup: a plain group on top is left open rather than
        // popped by the wrong call.
        if (groups.Count == 0 || !groups.Peek().Scroll)
        {
            Runtime.Log.Write(LogLevel.Warning, "GUI EndScrollView without a matching BeginScrollView");
            return;
        }
        var g = groups.Pop();
        origin = g.Origin;
        clip = g.Clip;
    }
}
