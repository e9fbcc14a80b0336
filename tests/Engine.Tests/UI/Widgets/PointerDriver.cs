using System.Numerics;
using Engine.Devices;
using Engine.Hosting;

namespace Engine.Tests.UI.Widgets;

/// <summary>Plays the mouse and keyboard through the input feed, one frame per step, as the window host would.</summary>
internal sealed class PointerDriver
{
    private readonly HeadlessHost _host;

    public PointerDriver(HeadlessHost host)
    {
        _host = host;
    }

    private static InputFeed Feed => InputFeed.Current;

    public void MoveTo(float x, float y)
    {
        Feed.SetMousePosition(x, y);
        _host.Step();
    }

    public void Press(float x, float y)
    {
        Feed.SetMousePosition(x, y);
        Feed.SetMouseButton(0, true);
        _host.Step();
    }

    public void Release()
    {
        Feed.SetMouseButton(0, false);
        _host.Step();
    }

    public void ReleaseAt(float x, float y)
    {
        Feed.SetMousePosition(x, y);
        Release();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps, one frame each, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 at = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(at.X, at.Y);
        }

        Release();
    }

    public void Scroll(float notches)
    {
        Feed.AddScroll(new Vector2(0f, notches));
        _host.Step();
    }

    public void Type(string text)
    {
        Feed.AddCharacters(text);
        _host.Step();
    }

    public void Tap(KeyCode key)
    {
        Feed.SetKey(key, true);
        _host.Step();
        Feed.SetKey(key, false);
        _host.Step();
    }
}
