/*
 * Gives the canvas tests a runtime with one root canvas, helpers that build elements under it, and
 * components that record what the UI sends them. A test lays out elements with Element, Box and
 * Add, feeds the mouse or keyboard through Feed, then calls Frame, which lets the systems process
 * that input, and reads the recorders or the Drawn list. The fixture owns the runtime, so each
 * test must dispose it.
 */
using System.Numerics;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.UI;

namespace Grimhold.Engine.Tests.Canvas;

/// <summary>Writes every pointer event it gets as "name.event".</summary>
public sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public List<string> Journal = new();
    public List<PointerEventData> Drops = new();
    /// <summary>
    /// Runs inside OnBeginDrag, after the journal entry, so a test can act on the event data while
    /// the drag is starting.
    /// </summary>
    public Action<PointerEventData>? BeginDrag;
    void Note(string what) => Journal.Add(gameObject.Name + "." + what);
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnBeginDrag(PointerEventData e) { Note("begindrag"); BeginDrag?.Invoke(e); }
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnEndDrag(PointerEventData e) => Note("enddrag");
    public void OnDrop(PointerEventData e) { Note("drop"); Drops.Add(e); }
}

/// <summary>Only takes drops (and nothing else).</summary>
public sealed class DropOnly : Behaviour, IDropHandler
{
    public List<GameObject?> Dropped = new();
    public void OnDrop(PointerEventData e) => Dropped.Add(e.PointerDrag);
}

/// <summary>
/// Its public methods are listener targets that tests bind by name through nameof, so their
/// signatures must fit the events: none for a click, one string for an edit.
/// </summary>
public sealed class ClickCounter : Behaviour
{
    public int Clicks;
    public string LastText = "";
    public void Clicked() => Clicks++;
    public void Edited(string text) => LastText = text;
}

sealed class CanvasFixture : IDisposable
{
    public readonly Runtime Rt = new(new RuntimeOptions { Seed = 1 });
    public readonly GameObject Root;
    public readonly UI.Canvas Canvas;

    /// <summary>
    /// Builds the whole root under Enter and adds it to the scene last. With scaled false, one
    /// canvas unit is one pixel, which keeps expected rectangles equal to the numbers passed in.
    /// </summary>
    public CanvasFixture(int sortOrder = 0, bool scaled = false)
    {
        using var _ = Rt.Enter();
        Root = new GameObject("canvas");
        Canvas = Root.AddComponent<UI.Canvas>();
        Canvas.SortOrder = sortOrder;
        Canvas.ScaleMode = scaled ? CanvasScaleMode.ScaleWithScreenSize : CanvasScaleMode.ConstantPixelSize;
        Root.AddComponent<RectTransform>();
        Rt.Scene.Add(Root);
    }

    public RawInput Feed => Rt.GetModule<InputSystem>().Feed;
    public CanvasSystem System => Rt.GetModule<CanvasSystem>();
    /// <summary>
    /// Canvas graphics and the immediate GUI share this list; FromCanvas on a command tells them
    /// apart.
    /// </summary>
    public DrawList Drawn => Rt.GetModule<GuiSystem>().DrawList;

    /// <summary>An element whose top-left corner is (x, y) pixels from its parent's top-left corner.</summary>
    public GameObject Element(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        using var _ = Rt.Enter();
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorTopLeft();
        // Anchored y grows upwards, so a distance down from the top edge is negated: y = 100
        // becomes -100.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.SizeDelta = new Vector2(w, h);
        // keepWorld is false so that the position just set counts from the new parent instead of
        // being recalculated to keep the old place. Without a parent the element goes under Root,
        // which is already in the scene.
        go.Transform.SetParent((parent ?? Root).Transform, keepWorld: false);
        return go;
    }

    public Image Box(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var go = Element(name, x, y, w, h, parent);
        using var _ = Rt.Enter();
        return go.AddComponent<Image>();
    }

    public T Add<T>(GameObject go, T c) where T : Component
    {
        using var _ = Rt.Enter();
        return go.AddComponent(c);
    }

    public void Frame(int n = 1) => Rt.RunFrames(n);
    /// <summary>
    /// Mouse calls only feed the input; handlers react when Frame runs next.
    /// </summary>
    public void MoveTo(float x, float y) => Feed.MoveMouseTo(new Vector2(x, y));
    public void Press() => Feed.SetMouseButton(MouseButton.Left, true);
    public void Release() => Feed.SetMouseButton(MouseButton.Left, false);

    public void Dispose() => Rt.Dispose();
}
