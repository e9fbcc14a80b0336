using System;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Audio;

/// <summary>
/// Plays a clip from its object. Playback runs on real time, so sound goes on while the game is frozen, and
/// <see cref="Pitch"/> speeds it up or slows it down. The engine keeps the state and timing itself, with or without
/// a sound device: a check such as "play unless already playing" behaves the same in a window and in a test.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField]
    private AudioClip? _clip;

    [SerializeField]
    private float _volume = 1f;

    [SerializeField]
    private float _pitch = 1f;

    [SerializeField]
    private float _spatialBlend;

    [SerializeField]
    private bool _loop;

    [SerializeField]
    private bool _playOnAwake;

    [SerializeField]
    private float _minDistance = 1f;

    [SerializeField]
    private float _maxDistance = 500f;

    [SerializeField]
    private AudioBus _bus;

    private AudioSystem? _system;
    private bool _isPlaying;
    private bool _isPaused;
    private double _time;
    private int _startedOnFrame = -1;
    private bool _everEnabled;
    private bool _autoStartPending;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            // The old clip's position means nothing for the new one.
            Halt();
            _clip = value;
            TryAutoStart();
        }
    }

    /// <summary>Loudness, 1 the clip as it was made; the mix clamps whatever the sum comes to.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Check.NotNegative(value, nameof(Volume));
    }

    /// <summary>Playback speed: 2 plays twice as fast and an octave up, 0 holds the sound.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Check.NotNegative(value, nameof(Pitch));
    }

    /// <summary>0 sounds the same everywhere; 1 fades with the distance from the main camera.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The spatial blend runs from 0 to 1.");
            }

            _spatialBlend = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Starts the clip by itself the first time the source runs.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set
        {
            _playOnAwake = value;
            TryAutoStart();
        }
    }

    /// <summary>Within this distance a positional source is at full volume; beyond it the volume falls as distance grows.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Check.Positive(value, nameof(MinDistance));
    }

    /// <summary>Beyond this distance a positional source gets no quieter.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Check.Positive(value, nameof(MaxDistance));
    }

    /// <summary>The group whose volume this source is mixed under; effects unless set.</summary>
    public AudioBus Bus
    {
        get => _bus;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "There is no such bus.");
            }

            _bus = value;
        }
    }

    /// <summary>Playing and not paused. A clip that is not looped stops by itself once it has played through.</summary>
    public bool IsPlaying => _isPlaying && !_isPaused;

    public bool IsPaused => _isPlaying && _isPaused;

    /// <summary>Seconds into the clip. Setting it moves the playhead, within the clip.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            float seconds = Check.NotNegative(value, nameof(Time));
            if (_clip is null)
            {
                _time = 0;
                return;
            }

            _time = Math.Min(seconds, _clip.Length);
            if (_time >= _clip.Length)
            {
                _time = _loop ? 0 : _clip.Length;
            }

            MixPosition = _time * _clip.Frequency;
        }
    }

    /// <summary>Where the mixer reads next, in samples of the clip. The mixer runs a little ahead of <see cref="Time"/>, by the length of the device's buffer.</summary>
    internal double MixPosition { get; set; }

    /// <summary>Whether the mixer still has samples to render from this source.</summary>
    internal bool MixActive { get; set; }

    /// <summary>Plays the clip from its start, also when it is already playing or paused.</summary>
    public void Play()
    {
        _autoStartPending = false;
        if (_clip is null)
        {
            Debug.LogWarning($"{this} has no clip to play.");
            return;
        }

        if (!IsRunning)
        {
            Debug.LogWarning($"{this} cannot play while it is disabled or its object is inactive.");
            return;
        }

        _isPlaying = true;
        _isPaused = false;
        _time = 0;
        _startedOnFrame = EngineContext.Current.TimeState.FrameCount;
        MixPosition = 0;
        MixActive = true;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        _autoStartPending = false;
        Halt();
    }

    /// <summary>Holds a playing clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (_isPlaying)
        {
            _isPaused = true;
        }
    }

    public void UnPause() => _isPaused = false;

    /// <summary>Moves the playhead on by <paramref name="seconds"/> of real time; a clip started in this frame begins next frame.</summary>
    internal void Advance(double seconds, int frame)
    {
        if (!_isPlaying || _isPaused || _clip is null || _startedOnFrame == frame)
        {
            return;
        }

        _time += seconds * _pitch;
        double length = _clip.Length;
        if (_time < length)
        {
            return;
        }

        if (_loop)
        {
            _time %= length;
        }
        else
        {
            _isPlaying = false;
            _time = 0;
        }
    }

    protected internal override void OnEnable()
    {
        _system = AudioSystem.Of(EngineContext.Current);
        _system.Add(this);
        if (!_everEnabled)
        {
            _everEnabled = true;
            _autoStartPending = true;
            TryAutoStart();
        }
    }

    protected internal override void OnDisable()
    {
        Halt();
        _system?.Remove(this);
        _system = null;
    }

    /// <summary>A source made in code gets its clip and flag after it first ran; whichever comes last starts it.</summary>
    private void TryAutoStart()
    {
        if (_autoStartPending && _playOnAwake && _clip is not null && IsRunning)
        {
            Play();
        }
    }

    /// <summary>Stops and rewinds without cancelling a start that is still due.</summary>
    private void Halt()
    {
        _isPlaying = false;
        _isPaused = false;
        _time = 0;
        MixActive = false;
        MixPosition = 0;
    }
}
