namespace Quarnel.Engine;

/// <summary>Told when the pointer is released after being pressed on this object.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
