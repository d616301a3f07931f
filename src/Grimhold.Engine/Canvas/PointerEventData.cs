using System.Numerics;
using Grimhold.Engine.Input;

namespace Grimhold.Engine.UI;

/// <summary>The pointer as canvas handlers see it. Positions are screen pixels, top-left origin.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Motion since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public MouseButton Button { get; internal set; } = MouseButton.Left;
    /// <summary>The topmost element under the pointer now (or null).</summary>
    public GameObject? CurrentRaycast { get; internal set; }
    /// <summary>The element that received the press (the nearest with a down or click handler).</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The element under the pointer at the press.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    /// <summary>The element being dragged (the nearest with a drag handler from the press), or null.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The element that last got the enter event.</summary>
    public GameObject? PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
}
