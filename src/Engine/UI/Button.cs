namespace Engine.UI;

/// <summary>
/// A widget that runs <see cref="OnClick"/> when the pointer is pressed and released on it while it is interactable.
/// The listeners are not copied by Instantiate: add them to each copy.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private readonly SelectableEvent _onClick = new();

    public SelectableEvent OnClick => _onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        Press();
    }

    /// <summary>Clicks the button from code, as the pointer would: only while it is active and interactable.</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            _onClick.Invoke();
        }
    }
}
