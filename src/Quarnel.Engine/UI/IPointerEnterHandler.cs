namespace Quarnel.Engine;

/// <summary>Told when the pointer is moved over this object or one of its children.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
