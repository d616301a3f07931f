using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.UI;

namespace Grimhold.Game.UI.Canvas;

/// <summary>The drag source of a slot: while dragged, a copy of its picture follows the pointer above everything, letting the pointer through to what lies under it.</summary>
public class DragItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool dragOnSurfaces;
    public GUIItemCollector? GUIItem;
    [NotCopied] GameObject? draggingIcon;
    [NotCopied] RectTransform? draggingPlane;

    public GameObject? DraggingIcon => draggingIcon;
    /// <summary>The rectangle the picture moves in.</summary>
    public RectTransform? DraggingPlane => draggingPlane;

    public override void OnStart() => GUIItem ??= GetComponent<GUIItemCollector>();

    /// <summary>The image whose picture is carried: a quick slot carries its "Icon" child's.</summary>
    protected virtual Image? Picture() => GUIItem?.Icon ?? GetComponent<Image>();

    public void OnBeginDrag(PointerEventData e)
    {
        GUIItem ??= GetComponent<GUIItemCollector>();
        var canvas = CanvasSystem.FindInParents<Engine.UI.Canvas>(gameObject);
        if (canvas == null) return;
        draggingIcon = new GameObject("icon");
        var rt = draggingIcon.AddComponent<RectTransform>();
        draggingIcon.Transform.SetParent(canvas.gameObject.Transform, keepWorld: false);
        var image = draggingIcon.AddComponent<Image>();
        image.RaycastTarget = false;
        draggingIcon.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        if (Picture() is { } from)
        {
            image.Color = from.Color;
            image.Texture = from.Texture;
        }
        var own = GetComponent<RectTransform>();
        rt.SizeDelta = own?.Size ?? new Vector2(48, 48);
        draggingPlane = dragOnSurfaces ? own : canvas.GetComponent<RectTransform>();
        SetDraggedPosition(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (draggingIcon != null) SetDraggedPosition(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (draggingIcon == null) return;
        draggingIcon.Transform.SetParent(null, keepWorld: false);
        Destroy(draggingIcon);
        draggingIcon = null;
    }

    public void SetDraggedPosition(PointerEventData e)
    {
        if (draggingIcon?.GetComponent<RectTransform>() is not { } rt) return;
        if (dragOnSurfaces && e.CurrentRaycast?.GetComponent<RectTransform>() is { } over) draggingPlane = over;
        // a canvas rectangle lies flat on the screen, so the pointer lands on it where it is
        rt.ScreenPosition = e.Position;
    }
}
