namespace Grimhold.Engine.UI;

/// <summary>Sent to the drag target when the button is released, after the drop.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}
