namespace Quarnel.Engine;

/// <summary>Told when the pointer is moved past the drag threshold while pressed on this object.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
