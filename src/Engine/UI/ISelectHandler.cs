namespace Engine.UI;

/// <summary>Told when the object becomes the event system's selected object.</summary>
public interface ISelectHandler
{
    void OnSelect();
}
