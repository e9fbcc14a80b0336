using System.Collections.Generic;

namespace Engine.Objects;

/// <summary>During Instantiate: which copied object stands for which original, so references inside the copy point into the copy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    internal void Clear() => _map.Clear();

    /// <summary>The copy of <paramref name="original"/> when it is part of the copied hierarchy, else the original itself.</summary>
    public T? Remap<T>(T? original)
        where T : EngineObject
    {
        if (original is null)
        {
            return null;
        }

        return _map.TryGetValue(original, out EngineObject? copy) ? (T)copy : original;
    }

    internal object? RemapObject(object? original)
    {
        return original is EngineObject eo && _map.TryGetValue(eo, out EngineObject? copy) ? copy : original;
    }
}
