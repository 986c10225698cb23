namespace Quarnel.Engine;

/// <summary>Told when the pointer is moved while dragging this object.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
