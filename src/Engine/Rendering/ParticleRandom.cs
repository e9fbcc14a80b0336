namespace Engine.Rendering;

/// <summary>
/// A small generator each particle system owns, so that effects draw nothing from the game's own sequence (a seeded
/// run replays the same obstacles however many sparks fly) and still repeat exactly under the same seed.
/// </summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(int seed)
    {
        _state = Mix((uint)seed);
        if (_state == 0)
        {
            _state = 0x9E3779B9u;
        }
    }

    /// <summary>Spreads nearby seeds (an engine seed and a counter) far apart.</summary>
    public static uint Mix(uint value)
    {
        value ^= value >> 16;
        value *= 0x7FEB352Du;
        value ^= value >> 15;
        value *= 0x846CA68Bu;
        value ^= value >> 16;
        return value;
    }

    /// <summary>A number from 0 up to but not including 1.</summary>
    public float NextFloat()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }

    public float Range(FloatRange range) => range.Lerp(NextFloat());
}
