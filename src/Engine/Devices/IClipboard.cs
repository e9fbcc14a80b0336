namespace Engine.Devices;

/// <summary>The system's clipboard as a host offers it: the window's is the desktop's, a headless run keeps its own.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
