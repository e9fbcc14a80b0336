/*
 * Turns each input call into an InputEvent appended to one list, and Apply turns such an event
 * back into the matching call on a feed. List order is call order, so events that share a frame
 * keep their sequence. Pointer positions, stick positions and touches are first compared with the
 * last value kept, and an exact repeat is dropped; the other kinds are appended on every call.
 * Apply handles a single event and never reads its frame number, so whoever replays a recording
 * has to walk the list in order and choose when each event is due.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.Devices;

/// <summary>
/// Every change of input an <see cref="InputFeed"/> was fed, frame by frame, as the host or a script delivered it: set
/// as the feed's <see cref="InputFeed.Recording"/>, it hears the feed's every way in, so whatever feeds the engine
/// (keys, mouse, fingers, the gamepad) is in it. A host that reports the whole device state at every
/// poll repeats itself; only changes are kept, so a recording grows with what the player did, not with how long.
/// </summary>
public sealed class InputRecording
{
    private readonly List<InputEvent> _events = new(1024);
    /// <summary>
    /// Holds the latest kept event for each finger id, at most one entry per id, so Touch can
    /// recognise a repeat.
    /// </summary>
    private readonly List<InputEvent> _fingers = new();
    /// <summary>
    /// NaN equals nothing, itself included, so the first position from either source is kept even
    /// if it is (0, 0).
    /// </summary>
    private Vector2 _devicePointer = new(float.NaN);
    private Vector2 _scriptPointer = new(float.NaN);
    /// <summary>
    /// Starts at zero, unlike the pointers, so a stick that has rested at the centre since the
    /// start adds no event.
    /// </summary>
    private Vector2 _deviceStick;
    private Vector2 _scriptStick;

    /// <summary>
    /// This is the live list, not a copy: it grows as input arrives, and adding an event during a
    /// foreach over it makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<InputEvent> Events => _events;

    internal void Key(int frame, KeyCode key, bool down, InputSource source) =>
        _events.Add(new InputEvent(frame, InputEventKind.Key, (int)key, 0f, 0f, down, source));

    internal void MouseButton(int frame, int button, bool down, InputSource source) =>
        _events.Add(new InputEvent(frame, InputEventKind.MouseButton, button, 0f, 0f, down, source));

    internal void MousePosition(int frame, Vector2 position, InputSource source)
    {
        // The ref makes the assignment below write to the chosen field; a plain local would leave
        // the field unchanged and let repeats through. Device and script are tracked apart, so one
        // source's moves don't hide or revive the other's.
        ref Vector2 last = ref source == InputSource.Script ? ref _scriptPointer : ref _devicePointer;
        if (last == position)
        {
            return;
        }

        last = position;
        _events.Add(new InputEvent(frame, InputEventKind.MousePosition, 0, position.X, position.Y, false, source));
    }

    /// <summary>
    /// Deltas are not compared with the last one, because two equal scrolls are two movements and
    /// both count.
    /// </summary>
    internal void Scroll(int frame, Vector2 delta) =>
        _events.Add(new InputEvent(frame, InputEventKind.Scroll, 0, delta.X, delta.Y, false, InputSource.Device));

    internal void Character(int frame, char character) =>
        _events.Add(new InputEvent(frame, InputEventKind.Character, character, 0f, 0f, false, InputSource.Device));

    internal void Touch(int frame, int fingerId, Vector2 position, bool down)
    {
        var touch = new InputEvent(frame, InputEventKind.Touch, fingerId, position.X, position.Y, down, InputSource.Device);
        for (int i = 0; i < _fingers.Count; i++)
        {
            InputEvent seen = _fingers[i];
            if (seen.Code != fingerId)
            {
                continue;
            }

            // The frame is left out of the comparison. Finger 2 down at (10, 20) in frames 5 and 6
            // gives one event; lifted there in frame 7, it gives a second, since Down differs.
            if (seen.X == position.X && seen.Y == position.Y && seen.Down == down)
            {
                return;
            }

            _fingers[i] = touch;
            _events.Add(touch);
            return;
        }

        _fingers.Add(touch);
        _events.Add(touch);
    }

    internal void CancelTouch(int frame, int fingerId) =>
        _events.Add(new InputEvent(frame, InputEventKind.CancelTouch, fingerId, 0f, 0f, false, InputSource.Device));

    internal void GamepadButton(int frame, GamepadButton button, bool down, InputSource source) =>
        _events.Add(new InputEvent(frame, InputEventKind.GamepadButton, (int)button, 0f, 0f, down, source));

    // A host polls the stick every frame; only a move is kept.
    internal void LeftStick(int frame, Vector2 stick, InputSource source)
    {
        // The comparison is exact, with no tolerance: a stick held at (0.5, 0) for 30 frames gives
        // one event, but the slightest change gives another.
        ref Vector2 last = ref source == InputSource.Script ? ref _scriptStick : ref _deviceStick;
        if (last == stick)
        {
            return;
        }

        last = stick;
        _events.Add(new InputEvent(frame, InputEventKind.LeftStick, 0, stick.X, stick.Y, false, source));
    }

    /// <summary>
    /// The connected state travels in the event's Down value, where Apply reads it back.
    /// </summary>
    internal void GamepadConnected(int frame, bool connected) =>
        _events.Add(new InputEvent(frame, InputEventKind.GamepadConnected, 0, 0f, 0f, connected, InputSource.Device));

    internal void ApplicationPause(int frame, bool paused) =>
        _events.Add(new InputEvent(frame, InputEventKind.ApplicationPause, 0, 0f, 0f, paused, InputSource.Device));

    internal void ReleaseAll(int frame) =>
        _events.Add(new InputEvent(frame, InputEventKind.ReleaseAll, 0, 0f, 0f, false, InputSource.Device));

    /// <summary>Feeds one recorded event back into <paramref name="feed"/> the way it first came in.</summary>
    public static void Apply(InputFeed feed, in InputEvent input)
    {
        ArgumentNullException.ThrowIfNull(feed);
        switch (input.Kind)
        {
            case InputEventKind.Key:
                feed.SetKey((KeyCode)input.Code, input.Down, input.Source);
                break;
            case InputEventKind.MouseButton:
                feed.SetMouseButton(input.Code, input.Down, input.Source);
                break;
            case InputEventKind.MousePosition:
                feed.SetMousePosition(new Vector2(input.X, input.Y), input.Source);
                break;
            case InputEventKind.Scroll:
                feed.AddScroll(new Vector2(input.X, input.Y));
                break;
            case InputEventKind.Character:
                feed.AddCharacter((char)input.Code);
                break;
            case InputEventKind.Touch:
                feed.SetTouch(input.Code, new Vector2(input.X, input.Y), input.Down);
                break;
            case InputEventKind.CancelTouch:
                feed.CancelTouch(input.Code);
                break;
            case InputEventKind.ReleaseAll:
                feed.ReleaseAll();
                break;
            case InputEventKind.ApplicationPause:
                feed.SendApplicationPause(input.Down);
                break;
            case InputEventKind.GamepadButton:
                feed.SetGamepadButton((GamepadButton)input.Code, input.Down, input.Source);
                break;
            case InputEventKind.LeftStick:
                feed.SetLeftStick(new Vector2(input.X, input.Y), input.Source);
                break;
            case InputEventKind.GamepadConnected:
                feed.SetGamepadConnected(input.Down);
                break;
            default:
                // A new kind of event needs its own case above, or replaying it ends here.
                throw new ArgumentOutOfRangeException(nameof(input), input.Kind, "Not a kind of input.");
        }
    }
}
