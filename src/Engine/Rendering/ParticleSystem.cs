using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Sparks, dust and puffs: particles emitted from a small shape, in bursts and at a rate over time or over distance
/// travelled, that fly, fall, change colour and size over their life and die. The engine steps every enabled system
/// once a frame on game time, so a time scale of 0 freezes them, unless <see cref="UseUnscaledTime"/> is set. Each
/// system draws its randomness from its own generator, seeded from the engine's seed, so that a seeded engine repeats
/// every effect exactly without disturbing the game's own random sequence. Drawn as camera-facing soft squares.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const float GRAVITY = 9.81f;

    [SerializeField]
    private float _duration = 1f;

    [SerializeField]
    private bool _looping = true;

    [SerializeField]
    private bool _playOnAwake = true;

    [SerializeField]
    private int _maxParticles = 200;

    [SerializeField]
    private FloatRange _startLifetime = FloatRange.Constant(1f);

    [SerializeField]
    private FloatRange _startSpeed = FloatRange.Constant(2f);

    [SerializeField]
    private FloatRange _startSize = FloatRange.Constant(0.2f);

    [SerializeField]
    private Color _startColor = Color.White;

    [SerializeField]
    private Color _endColor = Color.White;

    [SerializeField]
    private float _endSizeScale = 1f;

    [SerializeField]
    private float _gravityModifier;

    [SerializeField]
    private float _rateOverTime = 10f;

    [SerializeField]
    private float _rateOverDistance;

    [SerializeField]
    private int _burstCount;

    [SerializeField]
    private ParticleShape _shape = ParticleShape.Cone;

    [SerializeField]
    private float _shapeRadius = 0.1f;

    [SerializeField]
    private float _coneAngle = 25f;

    [SerializeField]
    private Vector3 _boxSize = Vector3.One;

    [SerializeField]
    private ParticleSimulationSpace _simulationSpace = ParticleSimulationSpace.Local;

    [SerializeField]
    private bool _useUnscaledTime;

    [SerializeField]
    private bool _destroyWhenFinished;

    [SerializeField]
    private int _randomSeed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private float _time;
    private float _timeEmission;
    private float _distanceEmission;
    private Vector3 _lastPosition;
    private ParticleRandom _random;
    private bool _seeded;
    private RenderSystem? _registeredWith;

    /// <summary>Seconds of one cycle: a one-shot system stops emitting after it, a looping one bursts again.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = Check.Positive(value, nameof(Duration));
    }

    public bool Looping
    {
        get => _looping;
        set => _looping = value;
    }

    /// <summary>Plays each time the system is enabled.</summary>
    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>Emission beyond this many live particles is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A particle system cannot hold fewer than no particles.");
            }

            _maxParticles = value;
            _count = Math.Min(_count, value);
        }
    }

    public FloatRange StartLifetime
    {
        get => _startLifetime;
        set => _startLifetime = value.Min > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Particles must live for some time.");
    }

    public FloatRange StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = value;
    }

    public FloatRange StartSize
    {
        get => _startSize;
        set => _startSize = value.Min >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A particle's size cannot be negative.");
    }

    /// <summary>The colour of a particle when emitted; it blends to <see cref="EndColor"/> over its life.</summary>
    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    public Color EndColor
    {
        get => _endColor;
        set => _endColor = value;
    }

    /// <summary>The size at the end of a particle's life as a multiple of its start size; 0 shrinks it away.</summary>
    public float EndSizeScale
    {
        get => _endSizeScale;
        set => _endSizeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A size scale must be zero or more.");
    }

    /// <summary>How much of <see cref="GRAVITY"/> (world units per second squared, down) pulls the particles; negative values lift them.</summary>
    public float GravityModifier
    {
        get => _gravityModifier;
        set => _gravityModifier = value;
    }

    /// <summary>Particles a second while playing.</summary>
    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = Check.NotNegative(value, nameof(RateOverTime));
    }

    /// <summary>Particles per world unit the object moves while playing, for trails of dust.</summary>
    public float RateOverDistance
    {
        get => _rateOverDistance;
        set => _rateOverDistance = Check.NotNegative(value, nameof(RateOverDistance));
    }

    /// <summary>Particles emitted at once when the system starts playing and at the start of every later cycle.</summary>
    public int BurstCount
    {
        get => _burstCount;
        set => _burstCount = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A burst cannot be negative.");
    }

    public ParticleShape Shape
    {
        get => _shape;
        set => _shape = value;
    }

    /// <summary>The radius of the sphere or of the cone's base disc.</summary>
    public float ShapeRadius
    {
        get => _shapeRadius;
        set => _shapeRadius = Check.NotNegative(value, nameof(ShapeRadius));
    }

    /// <summary>Degrees between the cone's axis and its side.</summary>
    public float ConeAngle
    {
        get => _coneAngle;
        set => _coneAngle = value >= 0f && value <= 90f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A cone angle is between 0 and 90 degrees.");
    }

    public Vector3 BoxSize
    {
        get => _boxSize;
        set => _boxSize = Vector3.Abs(value);
    }

    public ParticleSimulationSpace SimulationSpace
    {
        get => _simulationSpace;
        set
        {
            if (value != _simulationSpace)
            {
                Clear();
            }

            _simulationSpace = value;
        }
    }

    /// <summary>Runs on real time, so that it goes on while the game is paused, as interface effects do.</summary>
    public bool UseUnscaledTime
    {
        get => _useUnscaledTime;
        set => _useUnscaledTime = value;
    }

    /// <summary>Destroys the object once the system has stopped and its last particle died: fire-and-forget effects.</summary>
    public bool DestroyWhenFinished
    {
        get => _destroyWhenFinished;
        set => _destroyWhenFinished = value;
    }

    /// <summary>Fixes the random sequence of this system; 0 takes one from the engine's seed. Setting it restarts the sequence.</summary>
    public int RandomSeed
    {
        get => _randomSeed;
        set
        {
            _randomSeed = value;
            _seeded = false;
        }
    }

    /// <summary>Emitting now; particles already out live on after it stops.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Playing, or with particles still alive.</summary>
    public bool IsAlive() => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, in simulation space; valid until the system next steps or emits.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Starts emitting from the start of a cycle, with its burst; does nothing while already playing.</summary>
    public void Play()
    {
        if (_playing)
        {
            return;
        }

        _playing = true;
        _time = 0f;
        _timeEmission = 0f;
        _distanceEmission = 0f;
        _lastPosition = Transform.Position;
        Emit(_burstCount);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/>, the live particles go at once too.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not, as far as <see cref="MaxParticles"/> allows.</summary>
    public void Emit(int count)
    {
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Cannot emit fewer than no particles.");
        }

        EnsureSeeded();
        count = Math.Min(count, _maxParticles - _count);
        if (count <= 0)
        {
            return;
        }

        if (_particles.Length < _count + count)
        {
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(_count + count, Math.Max(16, _particles.Length * 2))));
        }

        Matrix4x4 world = _simulationSpace == ParticleSimulationSpace.World ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        Quaternion rotation = _simulationSpace == ParticleSimulationSpace.World ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < count; i++)
        {
            SampleShape(out Vector3 position, out Vector3 direction);
            float size = _random.Range(_startSize);
            _particles[_count++] = new Particle
            {
                Position = Vector3.Transform(position, world),
                Velocity = Vector3.Transform(direction, rotation) * _random.Range(_startSpeed),
                Age = 0f,
                Lifetime = Math.Max(1e-4f, _random.Range(_startLifetime)),
                StartSize = size,
                Size = size,
                Color = _startColor,
            };
        }
    }

    /// <summary>
    /// Advances the system by <paramref name="seconds"/>: existing particles age, move and die first, then the new
    /// ones of this interval are emitted at their start. The engine calls it every frame; tests and previews may too.
    /// </summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f))
        {
            return;
        }

        Age(seconds);
        if (!_playing)
        {
            return;
        }

        _timeEmission += _rateOverTime * seconds;
        if (_rateOverDistance > 0f)
        {
            Vector3 position = Transform.Position;
            _distanceEmission += Vector3.Distance(position, _lastPosition) * _rateOverDistance;
            _lastPosition = position;
        }

        int due = (int)_timeEmission + (int)_distanceEmission;
        _timeEmission -= (int)_timeEmission;
        _distanceEmission -= (int)_distanceEmission;
        _time += seconds;
        if (_time >= _duration)
        {
            if (_looping)
            {
                _time %= _duration;
                due += _burstCount;
            }
            else
            {
                _time = _duration;
                _playing = false;
            }
        }

        Emit(due);
    }

    /// <summary>One frame of the engine: steps on the frame's game or real time, and tidies up a finished fire-and-forget effect.</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        Simulate(_useUnscaledTime ? unscaledDelta : scaledDelta);
        if (_destroyWhenFinished && !IsAlive())
        {
            Destroy(GameObject);
        }
    }

    // Run every frame: compiled optimised at its first call instead of running precompiled until the
    // background compiler gets to it, which took the first seconds of a run.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Age(float seconds)
    {
        var gravity = new Vector3(0f, -GRAVITY * _gravityModifier, 0f);
        if (_simulationSpace == ParticleSimulationSpace.Local && _gravityModifier != 0f)
        {
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        }

        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += gravity * seconds;
            p.Position += p.Velocity * seconds;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * MathUtil.LerpUnclamped(1f, _endSizeScale, t);
            p.Color = Lerp(_startColor, _endColor, t);
            i++;
        }
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        switch (_shape)
        {
            case ParticleShape.Sphere:
                direction = RandomDirection();
                position = direction * (_shapeRadius * MathF.Cbrt(_random.NextFloat()));
                break;
            case ParticleShape.Box:
                position = new Vector3(_random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f) * _boxSize;
                direction = Vector3.UnitZ;
                break;
            default:
                float around = _random.NextFloat() * MathF.Tau;
                float reach = MathF.Sqrt(_random.NextFloat());
                position = new Vector3(MathF.Cos(around) * reach * _shapeRadius, MathF.Sin(around) * reach * _shapeRadius, 0f);
                float tilt = _coneAngle * MathUtil.DEG_TO_RAD * MathF.Sqrt(_random.NextFloat());
                float spin = _random.NextFloat() * MathF.Tau;
                direction = new Vector3(MathF.Sin(tilt) * MathF.Cos(spin), MathF.Sin(tilt) * MathF.Sin(spin), MathF.Cos(tilt));
                break;
        }
    }

    private Vector3 RandomDirection()
    {
        float z = (_random.NextFloat() * 2f) - 1f;
        float around = _random.NextFloat() * MathF.Tau;
        float ring = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(ring * MathF.Cos(around), ring * MathF.Sin(around), z);
    }

    private void EnsureSeeded()
    {
        if (_seeded)
        {
            return;
        }

        _random = new ParticleRandom(_randomSeed != 0 ? _randomSeed : RenderSystem.Current.NextParticleSeed());
        _seeded = true;
    }

    private static Color Lerp(Color a, Color b, float t)
    {
        return new Color(
            MathUtil.LerpUnclamped(a.R, b.R, t),
            MathUtil.LerpUnclamped(a.G, b.G, t),
            MathUtil.LerpUnclamped(a.B, b.B, t),
            MathUtil.LerpUnclamped(a.A, b.A, t));
    }

    protected internal override void OnEnable()
    {
        _registeredWith = RenderSystem.Current;
        _registeredWith.Add(this);
        if (_playOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        _registeredWith?.Remove(this);
        _registeredWith = null;
        Stop(clear: true);
    }
}
