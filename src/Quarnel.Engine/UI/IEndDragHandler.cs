namespace Quarnel.Engine;

/// <summary>Told when the pointer is released after dragging this object.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
