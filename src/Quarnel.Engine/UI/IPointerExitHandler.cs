namespace Quarnel.Engine;

/// <summary>Told when the pointer is left this object and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
