namespace Engine.UI;

/// <summary>Told when a pointer pressed on the object is released, wherever it is, or when a drag elsewhere takes the press away.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
