using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.UI;

/// <summary>Calls <see cref="OnClick"/> when pressed and released over it; tints its target graphic by state.</summary>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool Interactable = true;
    public UIEvent OnClick = new();
    /// <summary>The graphic tinted by state; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NotCopied] bool hovered, pressed;

    /// <summary>Reacts to the pointer: interactable itself and under no group that switches controls off.</summary>
    public bool IsInteractable() => Interactable && CanvasSystem.GroupsAllowInteraction(gameObject);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public void OnPointerDown(PointerEventData e) => pressed = true;
    public void OnPointerUp(PointerEventData e) => pressed = false;
    public void OnPointerEnter(PointerEventData e) => hovered = true;
    public void OnPointerExit(PointerEventData e) { hovered = false; pressed = false; }

    internal void ApplyTint()
    {
        var g = TargetGraphic ?? GetComponent<Image>();
        if (g == null) return;
        g.hasStateTint = true;
        g.stateTint = !IsInteractable() ? DisabledColor : pressed && hovered ? PressedColor : hovered ? HighlightedColor : NormalColor;
    }

    protected internal override void SystemEnable() => CanvasSystem.For(this)?.Track(this);
    protected internal override void SystemDisable()
    {
        hovered = pressed = false;
        CanvasSystem.For(this)?.Untrack(this);
    }

    protected internal override void SystemCopied(Component source) => OnClick = ((Button)source).OnClick.CopyFor(source, this);
}
