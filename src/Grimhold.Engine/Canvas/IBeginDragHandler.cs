namespace Grimhold.Engine.UI;

/// <summary>Sent to the drag target once the pointer has moved far enough with the button held.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}
