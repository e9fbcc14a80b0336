using System;

namespace Engine.UI;

/// <summary>The interface of one frame as draw commands, back to front. The same list is refilled every frame.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _commands = new UiDrawCommand[64];
    private int _count;

    /// <summary>The window size, in pixels, the commands were laid out for.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public int Count => _count;

    public ReadOnlySpan<UiDrawCommand> Commands => new(_commands, 0, _count);

    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The draw list holds {_count} commands.");
            }

            return ref _commands[index];
        }
    }

    internal void Reset(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Array.Clear(_commands, 0, _count);
        _count = 0;
    }

    internal void Add(in UiDrawCommand command)
    {
        if (_count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        _commands[_count++] = command;
    }
}
