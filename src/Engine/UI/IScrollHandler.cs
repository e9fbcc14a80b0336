namespace Engine.UI;

/// <summary>Told when the mouse wheel turns while the pointer is over the object or one of its children.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
