namespace Engine.UI;

/// <summary>Told when a pointer is pressed on the object; the object then receives the matching pointer-up.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
