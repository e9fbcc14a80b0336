namespace Engine.UI;

/// <summary>Told when a pointer is pressed and released on the object without a drag taking the press away in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
