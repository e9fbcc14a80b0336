namespace Engine.UI;

/// <summary>Told each frame the pointer dragging the object moves; this makes the object the drag target of presses on it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
