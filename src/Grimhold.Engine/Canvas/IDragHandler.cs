namespace Grimhold.Engine.UI;

/// <summary>Makes an element draggable; sent each frame the pointer moves during a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}
