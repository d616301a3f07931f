using Grimhold.Engine.Gui;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.UI;

/// <summary>A visible canvas element: drawn in hierarchy order (children over parents, later siblings over earlier ones).</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Takes the pointer (the topmost such element under the pointer gets the events).</summary>
    public bool RaycastTarget = true;

    /// <summary>Extra tint set by a button on its target graphic (hover, pressed, disabled).</summary>
    [NotCopied] internal Color stateTint = Color.White;
    [NotCopied] internal bool hasStateTint;

    internal abstract void Emit(CanvasSystem.DrawContext ctx, Rect screen, Color tint, float scale);

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
