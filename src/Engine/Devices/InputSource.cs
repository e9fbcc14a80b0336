namespace Engine.Devices;

/// <summary>Who fed a piece of input: the real keyboard, mouse and screen, or a script playing the game.</summary>
public enum InputSource
{
    Device,
    Script,
}
