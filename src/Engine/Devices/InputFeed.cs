using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Hosting;

namespace Engine.Devices;

/// <summary>
/// The input of one engine as the host reports it: the window host copies the device state in before every frame,
/// tests feed scripted input the same way. What is fed between two frames is what the next frame sees: a key set down
/// now is "down this frame" for exactly that frame, so a press is never lost or seen twice however often the game
/// asks. A press and release that both land between two frames are a whole press: the key or button goes down and is
/// held in the next frame and comes up in the frame after, so a game that reads whether it is held sees it too, and
/// a second press in the same gap joins the first. Feed between frames; a
/// feed made during a frame takes effect the frame after. Positions are window pixels, origin top-left, y down,
/// the same as the interface's screen rects; feed the mouse position before its buttons so a press lands where it was made.
/// <para>
/// Two sources feed it: the device, polled by the host every frame, and a script playing the game. A key or button is
/// held while either holds it, so the host's polling never lets go of what the script holds. The pointer's position
/// is the script's while it holds a button and for the frame after it lets go (a tap's release is seen there), so a
/// script's tap or drag lands where the script put it wherever the real mouse is.
/// </para>
/// </summary>
public sealed class InputFeed
{
    public const int MOUSE_BUTTON_COUNT = 3;

    public const int GAMEPAD_BUTTON_COUNT = (int)GamepadButton.RB + 1;

    private static readonly ConditionalWeakTable<EngineContext, InputFeed> _feeds = new();
    private static readonly int _keySlots = CountKeySlots();

    private readonly EngineContext _context;
    private readonly bool[] _keyHeld = new bool[_keySlots];
    private readonly bool[] _deviceKeys = new bool[_keySlots];
    private readonly bool[] _scriptKeys = new bool[_keySlots];
    private readonly int[] _keyDownFrame = NeverArray(_keySlots);
    private readonly int[] _keyUpFrame = NeverArray(_keySlots);
    private readonly bool[] _buttonHeld = new bool[MOUSE_BUTTON_COUNT];
    private readonly bool[] _deviceButtons = new bool[MOUSE_BUTTON_COUNT];
    private readonly bool[] _scriptButtons = new bool[MOUSE_BUTTON_COUNT];
    private readonly int[] _buttonDownFrame = NeverArray(MOUSE_BUTTON_COUNT);
    private readonly int[] _buttonUpFrame = NeverArray(MOUSE_BUTTON_COUNT);
    private readonly bool[] _padHeld = new bool[GAMEPAD_BUTTON_COUNT];
    private readonly bool[] _devicePad = new bool[GAMEPAD_BUTTON_COUNT];
    private readonly bool[] _scriptPad = new bool[GAMEPAD_BUTTON_COUNT];
    private readonly int[] _padDownFrame = NeverArray(GAMEPAD_BUTTON_COUNT);
    private readonly int[] _padUpFrame = NeverArray(GAMEPAD_BUTTON_COUNT);
    private Vector2 _deviceStick;
    private Vector2 _scriptStick;
    private bool _padConnected;
    private int _padConnectionFrame = -1;
    private readonly FingerRecord _mouseFinger = new(0);
    private readonly List<FingerRecord> _fingers = new();
    private readonly Stack<FingerRecord> _spareFingers = new();
    private Touch[] _touches = new Touch[4];
    private int _touchCount;
    private int _touchesFrame = -1;
    private bool _touchesFromMouse;
    private Vector2 _mousePosition;
    private Vector2 _scroll;
    private int _scrollFrame = -1;
    private char[] _characters = new char[16];
    private int _characterCount;
    private int _charactersFrame = -1;
    private string? _characterString;
    private int _heldKeyCount;
    private int _scriptPointerFrame = -2;
    private int _lastPutOffRelease = -1;
    private bool _releasingAll;

    private InputFeed(EngineContext context)
    {
        _context = context;
    }

    /// <summary>The input of the engine running on this thread.</summary>
    public static InputFeed Current => Of(EngineContext.Current);

    public static InputFeed Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return _feeds.GetValue(context, static c => new InputFeed(c));
    }

    /// <summary>
    /// Whether the left mouse button held down is also touch 0, so that swipes and taps written for fingers work with a
    /// mouse. Real touches, while there are any, take its place.
    /// </summary>
    public bool MouseActsAsTouch { get; set; } = true;

    /// <summary>True once a mouse position was fed: headless runs with no pointer do not hover over whatever sits at (0, 0).</summary>
    public bool MousePresent { get; private set; }

    /// <summary>Hears every change fed from now on, for a replay; null when nothing records.</summary>
    public InputRecording? Recording { get; set; }

    // What ReleaseAll lets go of is its own one event, not a key-by-key list.
    private InputRecording? Recorder => _releasingAll ? null : Recording;

    private int FrameNow => _context.TimeState.FrameCount;

    // The frame that what is fed now belongs to: the next one to start.
    private int FeedFrame => _context.TimeState.FrameCount + 1;

    public void SetKey(KeyCode key, bool down) => SetKey(key, down, InputSource.Device);

    public void SetKey(KeyCode key, bool down, InputSource source)
    {
        int slot = (int)key;
        if ((uint)slot >= (uint)_keySlots || key == KeyCode.None)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        }

        bool[] sourceKeys = source == InputSource.Script ? _scriptKeys : _deviceKeys;
        if (sourceKeys[slot] != down)
        {
            Recorder?.Key(FeedFrame, key, down, source);
        }

        sourceKeys[slot] = down;
        down = _deviceKeys[slot] || _scriptKeys[slot];
        if (down == _keyHeld[slot])
        {
            return;
        }

        _keyHeld[slot] = down;
        _heldKeyCount += down ? 1 : -1;
        Change(_keyDownFrame, _keyUpFrame, slot, down);
    }

    /// <summary>Sets a mouse button: 0 left, 1 right, 2 middle.</summary>
    public void SetMouseButton(int button, bool down) => SetMouseButton(button, down, InputSource.Device);

    public void SetMouseButton(int button, bool down, InputSource source)
    {
        CheckButton(button);
        if ((source == InputSource.Script ? _scriptButtons : _deviceButtons)[button] != down)
        {
            Recorder?.MouseButton(FeedFrame, button, down, source);
        }

        if (source == InputSource.Script)
        {
            _scriptButtons[button] = down;
            _scriptPointerFrame = FeedFrame;
        }
        else
        {
            _deviceButtons[button] = down;
        }

        down = _deviceButtons[button] || _scriptButtons[button];
        if (down == _buttonHeld[button])
        {
            return;
        }

        _buttonHeld[button] = down;
        Change(_buttonDownFrame, _buttonUpFrame, button, down);
        if (button == 0)
        {
            _mouseFinger.Set(_mousePosition, down, FeedFrame);
        }
    }

    // A release in the gap its press came in is put off to the frame after, so the press is held for one frame; a press
    // that comes while such a release is still to be seen takes it back, and the two presses are one.
    private void Change(int[] downFrames, int[] upFrames, int slot, bool down)
    {
        int frame = FeedFrame;
        if (down)
        {
            if (upFrames[slot] > frame)
            {
                upFrames[slot] = -1;
            }
            else
            {
                downFrames[slot] = frame;
            }
        }
        else
        {
            if (downFrames[slot] == frame)
            {
                upFrames[slot] = frame + 1;
                _lastPutOffRelease = frame + 1;
            }
            else
            {
                upFrames[slot] = frame;
            }
        }
    }

    public void SetMousePosition(Vector2 position) => SetMousePosition(position, InputSource.Device);

    public void SetMousePosition(Vector2 position, InputSource source)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "A mouse position must be finite.");
        }

        Recorder?.MousePosition(FeedFrame, position, source);
        if (source == InputSource.Script)
        {
            _scriptPointerFrame = FeedFrame;
        }
        else if (ScriptHoldsPointer)
        {
            return;
        }

        MousePresent = true;
        _mousePosition = position;
        _mouseFinger.Set(position, _mouseFinger.Down, FeedFrame);
    }

    public void SetMousePosition(float x, float y) => SetMousePosition(new Vector2(x, y));

    // The frame after the script's last pointer feed still belongs to it: a release fed with its press is seen there.
    private bool ScriptHoldsPointer
    {
        get
        {
            if (FeedFrame <= _scriptPointerFrame + 1)
            {
                return true;
            }

            for (int button = 0; button < MOUSE_BUTTON_COUNT; button++)
            {
                if (_scriptButtons[button])
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Adds wheel movement for the next frame, in notches: y positive when the wheel turns away from the user, x positive to the right.</summary>
    public void AddScroll(Vector2 delta)
    {
        int frame = FeedFrame;
        Recorder?.Scroll(frame, delta);
        if (_scrollFrame != frame)
        {
            _scrollFrame = frame;
            _scroll = Vector2.Zero;
        }

        _scroll += delta;
    }

    /// <summary>Adds a typed character for the next frame's text input, in the order typed.</summary>
    public void AddCharacter(char character)
    {
        int frame = FeedFrame;
        Recorder?.Character(frame, character);
        if (_charactersFrame != frame)
        {
            _charactersFrame = frame;
            _characterCount = 0;
        }

        if (_characterCount == _characters.Length)
        {
            Array.Resize(ref _characters, _characters.Length * 2);
        }

        _characters[_characterCount++] = character;
        _characterString = null;
    }

    public void AddCharacters(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text)
        {
            AddCharacter(c);
        }
    }

    /// <summary>Reports a real finger: down with its position while it touches, then once with down false when it lifts.</summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "A touch position must be finite.");
        }

        Recorder?.Touch(FeedFrame, fingerId, position, down);
        FingerRecord? finger = FindFinger(fingerId);
        if (finger is null)
        {
            if (!down)
            {
                return;
            }

            finger = _spareFingers.Count > 0 ? _spareFingers.Pop() : new FingerRecord(fingerId);
            finger.Reset(fingerId, position);
            _fingers.Add(finger);
        }

        finger.Set(position, down, FeedFrame);
    }

    /// <summary>Ends a finger's touch as canceled: it is listed once more with <see cref="TouchPhase.Canceled"/>.</summary>
    public void CancelTouch(int fingerId)
    {
        Recorder?.CancelTouch(FeedFrame, fingerId);
        FingerRecord? finger = FindFinger(fingerId);
        if (finger is not null && finger.Down)
        {
            finger.Set(finger.Position, false, FeedFrame);
            finger.Canceled = true;
        }
    }

    /// <summary>Sets a gamepad button, held and released like a key.</summary>
    public void SetGamepadButton(GamepadButton button, bool down, InputSource source = InputSource.Device)
    {
        int slot = PadSlot(button);
        bool[] sourcePad = source == InputSource.Script ? _scriptPad : _devicePad;
        if (sourcePad[slot] != down)
        {
            Recorder?.GamepadButton(FeedFrame, button, down, source);
        }

        sourcePad[slot] = down;
        down = _devicePad[slot] || _scriptPad[slot];
        if (down == _padHeld[slot])
        {
            return;
        }

        _padHeld[slot] = down;
        Change(_padDownFrame, _padUpFrame, slot, down);
    }

    /// <summary>Sets the left stick, each axis clamped to -1..1, y down; a script's stick away from the middle outweighs the device's.</summary>
    public void SetLeftStick(Vector2 stick, InputSource source = InputSource.Device)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(stick), stick, "A stick position must be finite.");
        }

        stick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);
        Recorder?.LeftStick(FeedFrame, stick, source);
        if (source == InputSource.Script)
        {
            _scriptStick = stick;
        }
        else
        {
            _deviceStick = stick;
        }
    }

    /// <summary>Reports whether a gamepad is plugged in; a change is seen in the next frame as <see cref="Input.GamepadConnectionChanged"/>.</summary>
    public void SetGamepadConnected(bool connected)
    {
        if (connected == _padConnected)
        {
            return;
        }

        Recorder?.GamepadConnected(FeedFrame, connected);
        _padConnected = connected;
        _padConnectionFrame = FeedFrame;
        if (!connected)
        {
            // An unplugged pad sends no releases: what it held is let go, and its stick is back in the middle. The
            // recording has the unplugging, which lets go again when it is played, so not each release besides.
            _releasingAll = true;
            try
            {
                for (int slot = 0; slot < GAMEPAD_BUTTON_COUNT; slot++)
                {
                    if (_devicePad[slot])
                    {
                        SetGamepadButton((GamepadButton)slot, false);
                    }
                }
            }
            finally
            {
                _releasingAll = false;
            }

            _deviceStick = Vector2.Zero;
        }
    }

    /// <summary>
    /// Tells the game the window went to the background or came back, as the host saw it between two frames; kept with
    /// the input, since a pause changes the run as much as a key does.
    /// </summary>
    public void SendApplicationPause(bool paused)
    {
        Recording?.ApplicationPause(FeedFrame, paused);
        _context.SendApplicationPause(paused);
    }

    /// <summary>
    /// Lets go of every key, button and finger the device holds, as when the window loses focus and stops hearing
    /// releases; what a script holds stays held, and so does the gamepad, which is heard in the background too.
    /// </summary>
    public void ReleaseAll()
    {
        Recorder?.ReleaseAll(FeedFrame);
        _releasingAll = true;
        try
        {
            ReleaseDeviceInput();
        }
        finally
        {
            _releasingAll = false;
        }
    }

    private void ReleaseDeviceInput()
    {
        for (int slot = 1; slot < _keySlots; slot++)
        {
            if (_deviceKeys[slot])
            {
                SetKey((KeyCode)slot, false);
            }
        }

        for (int button = 0; button < MOUSE_BUTTON_COUNT; button++)
        {
            SetMouseButton(button, false);
        }

        foreach (FingerRecord finger in _fingers)
        {
            if (finger.Down)
            {
                finger.Set(finger.Position, false, FeedFrame);
                finger.Canceled = true;
            }
        }
    }

    // A press fed during this frame is the next frame's, as a release fed now still leaves the key held in this one:
    // a component that reads after the one that fed it sees what a replay, feeding between frames, will show it.
    internal bool GetKey(KeyCode key) => IsKeyHeld(KeySlot(key));

    private bool IsKeyHeld(int slot) => (_keyHeld[slot] && _keyDownFrame[slot] <= FrameNow) || _keyUpFrame[slot] > FrameNow;

    internal bool GetKeyDown(KeyCode key) => _keyDownFrame[KeySlot(key)] == FrameNow;

    internal bool GetKeyUp(KeyCode key) => _keyUpFrame[KeySlot(key)] == FrameNow;

    internal bool AnyKey
    {
        get
        {
            if (_lastPutOffRelease > FrameNow)
            {
                return true;
            }

            for (int slot = 1; _heldKeyCount > 0 && slot < _keySlots; slot++)
            {
                if (IsKeyHeld(slot))
                {
                    return true;
                }
            }

            for (int button = 0; button < MOUSE_BUTTON_COUNT; button++)
            {
                if (IsButtonHeld(button))
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal bool AnyKeyDown
    {
        get
        {
            int frame = FrameNow;
            for (int slot = 1; slot < _keySlots; slot++)
            {
                if (_keyDownFrame[slot] == frame)
                {
                    return true;
                }
            }

            for (int button = 0; button < MOUSE_BUTTON_COUNT; button++)
            {
                if (_buttonDownFrame[button] == frame)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal bool GetMouseButton(int button)
    {
        CheckButton(button);
        return IsButtonHeld(button);
    }

    private bool IsButtonHeld(int button) => (_buttonHeld[button] && _buttonDownFrame[button] <= FrameNow) || _buttonUpFrame[button] > FrameNow;

    internal bool GetMouseButtonDown(int button)
    {
        CheckButton(button);
        return _buttonDownFrame[button] == FrameNow;
    }

    internal bool GetMouseButtonUp(int button)
    {
        CheckButton(button);
        return _buttonUpFrame[button] == FrameNow;
    }

    internal bool GetGamepadButton(GamepadButton button)
    {
        int slot = PadSlot(button);
        return _padHeld[slot] || _padUpFrame[slot] > FrameNow;
    }

    internal bool GetGamepadButtonDown(GamepadButton button) => _padDownFrame[PadSlot(button)] == FrameNow;

    internal bool GetGamepadButtonUp(GamepadButton button) => _padUpFrame[PadSlot(button)] == FrameNow;

    internal bool AnyGamepadButtonDown
    {
        get
        {
            int frame = FrameNow;
            for (int slot = 0; slot < GAMEPAD_BUTTON_COUNT; slot++)
            {
                if (_padDownFrame[slot] == frame)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal Vector2 LeftStick => _scriptStick != Vector2.Zero ? _scriptStick : _deviceStick;

    internal bool GamepadConnected => _padConnected;

    internal bool GamepadConnectionChanged => _padConnectionFrame == FrameNow;

    internal Vector2 MousePosition => _mousePosition;

    internal Vector2 ScrollDelta => _scrollFrame == FrameNow ? _scroll : Vector2.Zero;

    internal ReadOnlySpan<char> TypedCharacters => _charactersFrame == FrameNow ? new ReadOnlySpan<char>(_characters, 0, _characterCount) : ReadOnlySpan<char>.Empty;

    internal string TypedString
    {
        get
        {
            if (_charactersFrame != FrameNow || _characterCount == 0)
            {
                return "";
            }

            return _characterString ??= new string(_characters, 0, _characterCount);
        }
    }

    internal int TouchCount
    {
        get
        {
            PrepareTouches();
            return _touchCount;
        }
    }

    /// <summary>Whether this frame's touch is the mouse standing in for a finger, rather than a real finger.</summary>
    internal bool TouchesFromMouse
    {
        get
        {
            PrepareTouches();
            return _touchesFromMouse;
        }
    }

    internal Touch GetTouch(int index)
    {
        PrepareTouches();
        if ((uint)index >= (uint)_touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_touchCount} touches this frame.");
        }

        return _touches[index];
    }

    // Lists this frame's touches once, when first asked, and forgets fingers whose last frame has passed.
    private void PrepareTouches()
    {
        int frame = FrameNow;
        if (_touchesFrame == frame)
        {
            return;
        }

        _touchesFrame = frame;
        _touchCount = 0;
        _touchesFromMouse = false;
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            FingerRecord finger = _fingers[i];
            if (finger.IsFinished(frame))
            {
                _fingers.RemoveAt(i);
                _spareFingers.Push(finger);
            }
        }

        foreach (FingerRecord finger in _fingers)
        {
            if (finger.IsListed(frame))
            {
                AddTouch(finger.ToTouch(frame));
            }
        }

        if (_touchCount == 0 && MouseActsAsTouch && _mouseFinger.IsListed(frame))
        {
            AddTouch(_mouseFinger.ToTouch(frame));
            _touchesFromMouse = true;
        }
    }

    private void AddTouch(Touch touch)
    {
        if (_touchCount == _touches.Length)
        {
            Array.Resize(ref _touches, _touches.Length * 2);
        }

        _touches[_touchCount++] = touch;
    }

    private FingerRecord? FindFinger(int fingerId)
    {
        foreach (FingerRecord finger in _fingers)
        {
            if (finger.FingerId == fingerId)
            {
                return finger;
            }
        }

        return null;
    }

    private static int KeySlot(KeyCode key)
    {
        int slot = (int)key;
        if ((uint)slot >= (uint)_keySlots)
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key.");
        }

        return slot;
    }

    private static int PadSlot(GamepadButton button)
    {
        int slot = (int)button;
        if ((uint)slot >= GAMEPAD_BUTTON_COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "Not a gamepad button.");
        }

        return slot;
    }

    private static void CheckButton(int button)
    {
        if ((uint)button >= MOUSE_BUTTON_COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        }
    }

    private static int CountKeySlots()
    {
        int highest = 0;
        foreach (KeyCode key in Enum.GetValues<KeyCode>())
        {
            highest = Math.Max(highest, (int)key);
        }

        return highest + 1;
    }

    private static int[] NeverArray(int length)
    {
        int[] frames = new int[length];
        Array.Fill(frames, -1);
        return frames;
    }

    /// <summary>
    /// One finger (or the mouse standing in for one), with the frames its press, release and last move belong to, so
    /// that its phase in any frame follows from those alone.
    /// </summary>
    private sealed class FingerRecord
    {
        public FingerRecord(int fingerId)
        {
            FingerId = fingerId;
        }

        public int FingerId { get; private set; }

        public bool Down { get; private set; }

        public bool Canceled { get; set; }

        public Vector2 Position { get; private set; }

        private Vector2 PositionBeforeMove { get; set; }

        private int PressFrame { get; set; } = -1;

        private int ReleaseFrame { get; set; } = -1;

        private int MoveFrame { get; set; } = -1;

        public void Reset(int fingerId, Vector2 position)
        {
            FingerId = fingerId;
            Down = false;
            Canceled = false;
            Position = position;
            PositionBeforeMove = position;
            PressFrame = -1;
            ReleaseFrame = -1;
            MoveFrame = -1;
        }

        public void Set(Vector2 position, bool down, int frame)
        {
            if (position != Position)
            {
                if (MoveFrame != frame)
                {
                    PositionBeforeMove = Position;
                    MoveFrame = frame;
                }

                Position = position;
            }

            if (down && !Down)
            {
                Down = true;
                Canceled = false;
                PressFrame = frame;
                ReleaseFrame = -1;
            }
            else if (!down && Down)
            {
                Down = false;

                // A finger lifted in the frame it went down still shows as Began once, then ends the frame after.
                ReleaseFrame = PressFrame == frame ? frame + 1 : frame;
            }
        }

        public bool IsListed(int frame) => PressFrame >= 0 && PressFrame <= frame && (Down || ReleaseFrame >= frame);

        public bool IsFinished(int frame) => !Down && ReleaseFrame < frame;

        public Touch ToTouch(int frame)
        {
            bool moved = MoveFrame == frame && PressFrame != frame;
            Vector2 delta = moved ? Position - PositionBeforeMove : Vector2.Zero;
            TouchPhase phase;
            if (!Down && ReleaseFrame == frame)
            {
                phase = Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
            }
            else if (PressFrame == frame)
            {
                phase = TouchPhase.Began;
            }
            else
            {
                phase = delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            }

            return new Touch(FingerId, Position, delta, phase);
        }
    }
}
