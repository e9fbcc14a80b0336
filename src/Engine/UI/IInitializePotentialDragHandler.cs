namespace Engine.UI;

/// <summary>Told at the press that may become a drag of the object; it may turn the drag threshold off for an immediate response.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
