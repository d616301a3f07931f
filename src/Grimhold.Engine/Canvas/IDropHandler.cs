namespace Grimhold.Engine.UI;

/// <summary>Sent to the element under the pointer when a drag ends over it (<see cref="PointerEventData.PointerDrag"/> is what was dragged).</summary>
public interface IDropHandler
{
    void OnDrop(PointerEventData e);
}
