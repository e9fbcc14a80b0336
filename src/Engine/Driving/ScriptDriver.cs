using System;
using System.IO;
using System.Numerics;
using Engine.Devices;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Driving;

/// <summary>
/// Plays a script against the running game. The host calls <see cref="Advance"/> between frames, after it fed the
/// device's input: the driver runs every line it can finish at once, and stops at a line that needs frames (a wait, a
/// key held, a tap that the next frame must see). Its input goes into the same <see cref="InputFeed"/> as the
/// device's, as <see cref="InputSource.Script"/>, so the two merge. Time is the engine's clock, the one the host's
/// frame and second limits count: simulated headless, real in the window, so a wait ends while the game is paused.
/// When a line fails, the driver asks the game to quit and says why in <see cref="Failure"/>.
/// </summary>
public sealed class ScriptDriver
{
    private readonly EngineContext _context;
    private readonly DriveScript _script;
    private readonly IScreenCapture? _screen;
    private readonly UiElements _elements;
    private int _index;
    private int _phase;
    private double _phaseStart;
    private ScreenshotRequest? _screenshot;

    public ScriptDriver(EngineContext context, DriveScript script, IScreenCapture? screen = null)
    {
        _context = context ?? throw new ArgumentNullException(nameof(context));
        _script = script ?? throw new ArgumentNullException(nameof(script));
        _screen = screen;
        _elements = new UiElements(context);
    }

    /// <summary>True once every line ran, or a quit line did.</summary>
    public bool Finished { get; private set; }

    /// <summary>"drive: line N: what failed" once a line failed; null while none has.</summary>
    public string? Failure { get; private set; }

    /// <summary>The number of the line running now; 0 once the script is finished.</summary>
    public int CurrentLine => Finished || _index >= _script.Steps.Count ? 0 : _script.Steps[_index].Line;

    private InputFeed Feed => InputFeed.Of(_context);

    private double Now => _context.Clock.Now;

    public void Advance()
    {
        while (!Finished && Failure is null)
        {
            if (_index >= _script.Steps.Count)
            {
                Finished = true;
                return;
            }

            DriveStep step = _script.Steps[_index];
            string? failed = null;
            bool done;
            try
            {
                done = Run(step, ref failed);
            }
            catch (IOException e)
            {
                (done, failed) = (false, e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                (done, failed) = (false, e.Message);
            }
            catch (NotSupportedException e)
            {
                // A file name the system will not take (a stray colon on some systems) is the script's fault.
                (done, failed) = (false, e.Message);
            }

            if (failed is not null)
            {
                Failure = $"drive: line {step.Line}: {failed}";
                _context.QuitRequested = true;
                return;
            }

            if (!done)
            {
                return;
            }

            _index++;
            _phase = 0;
        }
    }

    // Runs the step as far as it goes now: true when it is done, false when it needs another frame; sets why it failed.
    private bool Run(DriveStep step, ref string? failed)
    {
        if (_phase == 0)
        {
            _phaseStart = Now;
        }

        switch (step.Kind)
        {
            case DriveStepKind.Wait:
                _phase = 1;
                return Elapsed(step.Seconds);
            case DriveStepKind.WaitFor:
                _phase = 1;
                if (_elements.FindShowing(step.Text) is not null)
                {
                    return true;
                }

                if (Elapsed(step.Seconds))
                {
                    failed = $"\"{step.Text}\" did not show within {step.Seconds:0.###} s";
                }

                return false;
            case DriveStepKind.Key:
                return Key(step);
            case DriveStepKind.Pad:
                return Pad(step);
            case DriveStepKind.Stick:
                return Stick(step);
            case DriveStepKind.Tap:
                return Tap(step, ref failed);
            case DriveStepKind.Drag:
                return Drag(step);
            case DriveStepKind.Type:
                return Type(step, ref failed);
            case DriveStepKind.Expect:
                failed = _elements.FindShowing(step.Text) is null ? $"expected \"{step.Text}\" on screen, and no visible element shows it" : null;
                return true;
            case DriveStepKind.ExpectNot:
                failed = _elements.FindShowing(step.Text) is { } shown ? $"expected no \"{step.Text}\" on screen, but {UiElements.PathOf(shown.GameObject)} shows it" : null;
                return true;
            case DriveStepKind.Dump:
                UiTreeWriter.Write(step.Text, _elements, _context.ScreenWidth, _context.ScreenHeight);
                return true;
            case DriveStepKind.Screenshot:
                return Screenshot(step, ref failed);
            case DriveStepKind.Quit:
                _context.QuitRequested = true;
                Finished = true;
                return true;
            default:
                throw new InvalidOperationException($"A script step of kind {step.Kind} has no way to run.");
        }
    }

    private bool Elapsed(double seconds) => Now - _phaseStart >= seconds - 1e-9;

    // Held through at least one frame, so that a game reading whether the key is down sees it as well as the press.
    private bool Key(DriveStep step)
    {
        if (_phase == 0)
        {
            Feed.SetKey(step.Key, true, InputSource.Script);
            _phase = 1;
            return false;
        }

        if (!Elapsed(step.Seconds))
        {
            return false;
        }

        Feed.SetKey(step.Key, false, InputSource.Script);
        return true;
    }

    private bool Pad(DriveStep step)
    {
        if (_phase == 0)
        {
            Feed.SetGamepadButton(step.Button, true, InputSource.Script);
            _phase = 1;
            return false;
        }

        if (!Elapsed(step.Seconds))
        {
            return false;
        }

        Feed.SetGamepadButton(step.Button, false, InputSource.Script);
        return true;
    }

    // Pushed for the seconds given, then let go back to the middle, as a thumb would.
    private bool Stick(DriveStep step)
    {
        if (_phase == 0)
        {
            Feed.SetLeftStick(step.Stick, InputSource.Script);
            _phase = 1;
            return false;
        }

        if (!Elapsed(step.Seconds))
        {
            return false;
        }

        Feed.SetLeftStick(Vector2.Zero, InputSource.Script);
        return true;
    }

    // Press and release are fed together, the quickest tap a device can report; the press is seen in the next frame
    // and the release (the click) in the frame after, so the next line waits for that one.
    private bool Tap(DriveStep step, ref string? failed)
    {
        if (_phase > 0)
        {
            _phase++;
            return _phase > 2;
        }

        failed = _elements.ResolveTap(step.Target!, out _, out Vector2 point);
        if (failed is null)
        {
            TapAt(point);
            _phase = 1;
        }

        return false;
    }

    private void TapAt(Vector2 point)
    {
        InputFeed feed = Feed;
        feed.SetMousePosition(point, InputSource.Script);
        feed.SetMouseButton(0, true, InputSource.Script);
        feed.SetMouseButton(0, false, InputSource.Script);
    }

    // Pressed where it starts, moved a step each frame by the time gone, and let go a frame after it arrived.
    private bool Drag(DriveStep step)
    {
        InputFeed feed = Feed;
        switch (_phase)
        {
            case 0:
                feed.SetMousePosition(step.From, InputSource.Script);
                feed.SetMouseButton(0, true, InputSource.Script);
                _phase = 1;
                return false;
            case 1:
                double share = step.Seconds > 0 ? Math.Min(1.0, (Now - _phaseStart) / step.Seconds) : 1.0;
                feed.SetMousePosition(Vector2.Lerp(step.From, step.To, (float)share), InputSource.Script);
                if (share >= 1.0)
                {
                    _phase = 2;
                }

                return false;
            default:
                feed.SetMouseButton(0, false, InputSource.Script);
                return true;
        }
    }

    // Tapped to take the focus as a player would, then the characters arrive in one frame; without a target they go
    // to the field a tap before focused.
    private bool Type(DriveStep step, ref string? failed)
    {
        if (_phase == 0 && step.Target is null)
        {
            _phase = 1;
        }

        switch (_phase)
        {
            case 0:
                failed = _elements.ResolveTap(step.Target!, out var clickable, out Vector2 point);
                if (failed is null && clickable!.GetComponent<InputField>() is null)
                {
                    failed = $"{step.Target} ({UiElements.PathOf(clickable)}) is not a text field";
                }

                if (failed is null)
                {
                    TapAt(point);
                    _phase = 1;
                }

                return false;
            case 1:
                if (EventSystem.Current?.SelectedGameObject?.GetComponent<InputField>() is not { IsFocused: true })
                {
                    failed = step.Target is null ? "no text field has the focus to type into; tap one first" : $"{step.Target} did not take the focus when tapped";
                    return false;
                }

                Feed.AddCharacters(step.Text);
                _phase = 2;
                return false;
            default:
                return true;
        }
    }

    private bool Screenshot(DriveStep step, ref string? failed)
    {
        if (_screen is null)
        {
            failed = "screenshot needs the window; a headless run shows nothing";
            return false;
        }

        if (_phase == 0)
        {
            _screenshot = new ScreenshotRequest(step.Text);
            _screen.Capture(_screenshot);
            _phase = 1;
            return false;
        }

        if (!_screenshot!.IsDone)
        {
            return false;
        }

        failed = _screenshot.Error;
        return true;
    }
}
