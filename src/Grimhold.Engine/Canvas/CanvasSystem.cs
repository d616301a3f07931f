using System.Numerics;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.UI;

/// <summary>
/// The runtime's canvases. After input is read each frame it lays out grids and lists, finds the
/// topmost pointer target and sends pointer events (enter, exit, down, up, click, begin drag,
/// drag, end drag, drop) to the nearest element on the target's path up the tree that handles
/// each; a drag that moved cancels the click. It feeds the focused input field with keys. In the
/// GUI pass it puts every visible element into the frame's draw list, canvases by sort order,
/// below the immediate-mode GUI.
/// </summary>
public sealed class CanvasSystem : RuntimeModule
{
    /// <summary>Pixels the pointer must move with the button held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    readonly List<Canvas> canvases = new();
    readonly List<Button> buttons = new();
    readonly List<InputField> fields = new();
    readonly List<PanelFade> fades = new();
    int registrations;

    readonly PointerEventData pointer = new();
    readonly List<Visible> visibleScratch = new(256);
    readonly List<GameObject> pathScratch = new();
    readonly List<GameObject> hoverPath = new();
    GameObject? clickTarget;
    Vector2 lastPosition = new(-1, -1);
    bool pressActive;

    GuiSystem gui = null!;
    InputSystem input = null!;

    public override int Order => -400;

    /// <summary>The input field that has the keyboard, or null.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>True when the pointer is over an element that takes it (game code can then leave clicks alone).</summary>
    public bool PointerOverElement => pointer.CurrentRaycast != null;

    /// <summary>The live state of the pointer (what is hovered, pressed and dragged).</summary>
    public PointerEventData Pointer => pointer;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal static CanvasSystem? For(Component c) => c.OwnerRuntime?.GetModule<CanvasSystem>();

    protected internal override void OnAttached()
    {
        gui = Runtime.GetModule<GuiSystem>();
        input = Runtime.GetModule<InputSystem>();
    }

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.registration = ++registrations;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Track(Button b) { if (!buttons.Contains(b)) buttons.Add(b); }
    internal void Untrack(Button b) => buttons.Remove(b);
    internal void Track(InputField f) { if (!fields.Contains(f)) fields.Add(f); }
    internal void Untrack(InputField f) => fields.Remove(f);
    internal void Track(PanelFade f) { if (!fades.Contains(f)) fades.Add(f); }
    internal void Untrack(PanelFade f) => fades.Remove(f);

    /// <summary>Moves the keyboard to <paramref name="field"/> (null: nowhere), ending the edit of the field that had it.</summary>
    public void Focus(InputField? field)
    {
        if (FocusedField == field) return;
        var old = FocusedField;
        FocusedField = field;
        if (old != null && !old.IsDestroyed) old.OnEndEdit.Invoke(old.Text ?? "");
    }

    // ---- layout ----

    [ThreadStatic] static List<RectTransform>? laidOut;

    /// <summary>The active child elements (a shared list, valid until the next call).</summary>
    internal static List<RectTransform> LaidOutChildren(RectTransform self)
    {
        var list = laidOut ??= new List<RectTransform>();
        list.Clear();
        var kids = self.transform.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].gameObject.ActiveSelf && kids[i].gameObject.GetComponent<RectTransform>() is { } rt) list.Add(rt);
        return list;
    }

    /// <summary>Puts an element's top-left corner at (x, y) from its parent's top-left corner (y downwards) with the given size, keeping its pivot.</summary>
    internal static void PlaceTopLeft(RectTransform k, float x, float y, Vector2 size)
    {
        k.AnchorMin = k.AnchorMax = new Vector2(0, 1);
        k.SizeDelta = size;
        k.AnchoredPosition = new Vector2(x + k.Pivot.X * size.X, -(y + (1 - k.Pivot.Y) * size.Y));
    }

    /// <summary>Applies every active grid and list layout, parents before children.</summary>
    public void ApplyLayouts()
    {
        foreach (var c in SortedCanvases())
            ApplyLayouts(c.gameObject);
    }

    static void ApplyLayouts(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            // by index: a foreach over the read-only list would box its enumerator every frame
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp is GridLayout g && g.IsActiveAndEnabled) g.Apply(rt);
                else if (comp is ListLayout l && l.IsActiveAndEnabled) l.Apply(rt);
            }
        }
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++) ApplyLayouts(kids[i].gameObject);
    }

    // refilled on each call: its callers lay out and collect, which never ask for it again meanwhile
    readonly List<Canvas> sortedScratch = new();

    List<Canvas> SortedCanvases()
    {
        var list = sortedScratch;
        list.Clear();
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && !c.IsDestroyed && c.IsRoot) list.Add(c);
        list.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.registration.CompareTo(b.registration));
        return list;
    }

    // ---- the visible elements, in draw order ----

    internal readonly record struct Visible(Graphic Graphic, Rect Screen, Rect Clip, Color Tint, float Scale, bool Blocks, Canvas Canvas);

    /// <summary>Every enabled graphic of the active canvases, back to front.</summary>
    internal List<Visible> Collect()
    {
        var list = visibleScratch;
        list.Clear();
        var screen = new Rect(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);
        foreach (var c in SortedCanvases())
        {
            var frame = c.RootFrame();
            Walk(c.gameObject, frame, screen, 1f, true, c, list, root: true);
        }
        return list;
    }

    static void Walk(GameObject go, RectTransform.Frame parentFrame, Rect clip, float alpha, bool blocks, Canvas canvas, List<Visible> into, bool root = false)
    {
        if (!go.ActiveSelf) return;
        var frame = parentFrame;
        if (!root)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) return;
            frame = rt.Within(parentFrame);
        }
        var rect = frame.ScreenRect;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                alpha *= Math.Clamp(g.Alpha, 0, 1);
                blocks &= g.BlocksRaycasts;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled)
                into.Add(new Visible(gr, rect, clip, new Color(1, 1, 1, alpha), frame.Scale.Y, blocks, canvas));
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask m && m.IsActiveAndEnabled) clip = clip.Intersect(rect);
        var kids = go.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
            Walk(kids[i].gameObject, frame, clip, alpha, blocks, canvas, into);
    }

    /// <summary>The topmost element that takes the pointer at a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint) => Raycast(Collect(), screenPoint);

    static GameObject? Raycast(List<Visible> list, Vector2 p)
    {
        if (p.X < 0 || p.Y < 0) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var v = list[i];
            if (!v.Graphic.RaycastTarget || !v.Blocks) continue;
            if (v.Screen.Contains(p) && v.Clip.Contains(p)) return v.Graphic.gameObject;
        }
        return null;
    }

    // ---- pointer events ----

    protected internal override void PollInput()
    {
        if (canvases.Count == 0 && !pressActive && hoverPath.Count == 0 && FocusedField == null) return;
        ApplyLayouts();
        var visible = Collect();

        bool locked = input.CursorLocked;
        var pos = locked ? new Vector2(-1, -1) : input.MousePosition;
        // a full-screen advertisement covers every canvas: nothing below it takes the pointer
        var hit = locked || Ads.Advertising.IsShowing ? null : Raycast(visible, pos);
        pointer.Position = pos;
        pointer.Delta = lastPosition.X < 0 || pos.X < 0 ? Vector2.Zero : pos - lastPosition;
        pointer.CurrentRaycast = hit;
        UpdateHover(hit);

        bool down = !locked && input.GetMouseButtonDown(MouseButton.Left);
        bool held = !locked && input.GetMouseButton(MouseButton.Left);

        if (input.Wheel != 0 && !locked && hit != null && FindHandler<ScrollArea>(hit) is { } area)
            foreach (var sa in area.GetComponents<ScrollArea>())
                if (sa.IsActiveAndEnabled) { sa.Wheel(input.Wheel); break; }

        if (down) Press(hit, pos);
        if (pressActive && held) DragStep(pos);
        if (pressActive && !held) Release(hit);

        if (FocusedField is { } f)
        {
            if (f.IsDestroyed || !f.IsActiveAndEnabled) Focus(null);
            else
            {
                f.Type(input.TypedText, input.GetKeyDown(Key.Backspace));
                if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.Escape)) Focus(null);
            }
        }
        for (int i = 0; i < fields.Count; i++) if (!fields[i].IsDestroyed) fields[i].Refresh();
        lastPosition = pos;
    }

    void UpdateHover(GameObject? hit)
    {
        var path = pathScratch;
        path.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) path.Add(t.gameObject);
        bool same = path.Count == hoverPath.Count;
        for (int i = 0; same && i < path.Count; i++) same = path[i] == hoverPath[i];
        if (!same)
        {
            // exits from the deepest old element up; enters from the new target up
            var before = hoverPath.ToArray();
            var after = path.ToArray();
            foreach (var old in before)
                if (Array.IndexOf(after, old) < 0 && old.IsLive) Send<IPointerExitHandler>(old, h => h.OnPointerExit(pointer));
            foreach (var now in after)
                if (Array.IndexOf(before, now) < 0 && now.IsLive) Send<IPointerEnterHandler>(now, h => h.OnPointerEnter(pointer));
            hoverPath.Clear();
            hoverPath.AddRange(after);
        }
        pointer.PointerEnter = hit;
    }

    void Press(GameObject? hit, Vector2 pos)
    {
        pressActive = true;
        pointer.PressPosition = pos;
        pointer.RawPointerPress = hit;
        pointer.Dragging = false;
        var downTarget = FindHandler<IPointerDownHandler>(hit);
        clickTarget = FindHandler<IPointerClickHandler>(hit);
        pointer.PointerPress = downTarget ?? clickTarget;
        pointer.PointerDrag = FindHandler<IDragHandler>(hit);
        // a press anywhere but on the focused field ends its edit
        if (FocusedField != null && (hit == null || !IsOnPath(hit, FocusedField.gameObject))) Focus(null);
        if (downTarget != null) Send<IPointerDownHandler>(downTarget, h => h.OnPointerDown(pointer));
    }

    void DragStep(Vector2 pos)
    {
        var drag = pointer.PointerDrag;
        if (drag == null || !drag.IsLive) return;
        if (!pointer.Dragging)
        {
            if (pos.X < 0 || Vector2.Distance(pos, pointer.PressPosition) < DragThreshold) return;
            pointer.Dragging = true;
            Send<IBeginDragHandler>(drag, h => h.OnBeginDrag(pointer));
            if (drag.IsLive) Send<IDragHandler>(drag, h => h.OnDrag(pointer));
            return;
        }
        if (pointer.Delta != Vector2.Zero) Send<IDragHandler>(drag, h => h.OnDrag(pointer));
    }

    void Release(GameObject? hit)
    {
        var press = pointer.PointerPress;
        if (press != null && press.IsLive) Send<IPointerUpHandler>(press, h => h.OnPointerUp(pointer));
        if (pointer.Dragging)
        {
            // the element under the pointer now (the dragged picture lets the pointer through)
            var target = FindHandler<IDropHandler>(Raycast(Collect(), pointer.Position));
            if (target != null) Send<IDropHandler>(target, h => h.OnDrop(pointer));
            var drag = pointer.PointerDrag;
            if (drag != null && drag.IsLive) Send<IEndDragHandler>(drag, h => h.OnEndDrag(pointer));
        }
        else if (clickTarget != null && clickTarget.IsLive && FindHandler<IPointerClickHandler>(hit) == clickTarget)
            Send<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(pointer));
        pressActive = false;
        pointer.Dragging = false;
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.RawPointerPress = null;
        clickTarget = null;
    }

    static bool IsOnPath(GameObject from, GameObject ancestor)
    {
        for (var t = from.Transform; t != null; t = t.Parent) if (t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled component of <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return t.gameObject;
        }
        return null;
    }

    /// <summary>The nearest component of <typeparamref name="T"/> on the object or its ancestors.</summary>
    public static T? FindInParents<T>(GameObject? go) where T : class => go?.GetComponentInParent<T>();

    void Send<T>(GameObject go, Action<T> call) where T : class
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T h || c.IsDestroyed || c is Behaviour b && !b.IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception e) { Runtime.Log.Write(LogLevel.Error, $"{c.GetType().Name} pointer handler on {go.Name} threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>False when a canvas group on the object or above it switches controls off.</summary>
    internal static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }

    // ---- drawing ----

    /// <summary>Collects one canvas's commands with its sort order.</summary>
    internal sealed class DrawContext
    {
        internal DrawList List = null!;
        internal Rect Clip;
        internal int Depth;

        public void Add(DrawCommand cmd) => List.AddClipped(cmd, Clip, Depth, fromCanvas: true);
    }

    // one for every pass: it only carries the pass's list and the current clip and depth
    readonly DrawContext drawContext = new();

    protected internal override void BeforeGui()
    {
        if (canvases.Count == 0) return;
        gui.BeginPass();
        for (int i = 0; i < buttons.Count; i++) if (!buttons[i].IsDestroyed) buttons[i].ApplyTint();
        foreach (var fade in fades.ToArray()) if (!fade.IsDestroyed) fade.Apply();
        ApplyLayouts();
        var ctx = drawContext;
        ctx.List = gui.DrawList;
        foreach (var v in Collect())
        {
            ctx.Clip = v.Clip;
            ctx.Depth = v.Canvas.SortOrder;
            var tint = v.Graphic.hasStateTint ? v.Tint * v.Graphic.stateTint : v.Tint;
            v.Graphic.Emit(ctx, v.Screen, tint, v.Scale);
            if (FocusedField is { } f && f.TextComponent == v.Graphic) Caret(ctx, f, v, tint);
        }
    }

    void Caret(DrawContext ctx, InputField f, in Visible v, Color tint)
    {
        var label = f.TextComponent!;
        int size = Math.Max(1, (int)MathF.Round(label.FontSize * v.Scale));
        var m = gui.Measurer;
        float w = m.Measure(f.Text ?? "", size).X;
        float h = m.LineHeight(size);
        float x = v.Screen.X + (v.Screen.Width - w) * label.Alignment.Horizontal() + w + 1;
        float y = v.Screen.Y + (v.Screen.Height - h) * label.Alignment.Vertical();
        ctx.Add(new DrawCommand { Kind = DrawKind.Rect, Rect = new Rect(MathF.Min(x, v.Screen.XMax - 1), y, 1, h), Color = label.Color * tint });
    }
}
