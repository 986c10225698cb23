namespace Quarnel.Engine;

/// <summary>Told when the pointer is pressed and released on this object without a drag taking the press away.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
