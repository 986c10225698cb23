namespace Quarnel.Engine;

/// <summary>Told when the pointer is wheel turned over this object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
