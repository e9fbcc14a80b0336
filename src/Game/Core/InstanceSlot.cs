using Engine.Hosting;
using Engine.Objects;

namespace Game.Core;

/// <summary>
/// Where a single-instance type keeps its instance. There is one per engine, so two engines in one process (as
/// in parallel tests) never see each other's instances. A destroyed engine object counts as no instance, even
/// before its own clean-up has run.
/// </summary>
public sealed class InstanceSlot<T>
    where T : class
{
    private readonly ContextLocal<T?> _held = new(() => null);

    /// <summary>The instance kept here, or null.</summary>
    public T? Value
    {
        get
        {
            T? held = _held.Value;
            return held is EngineObject engineObject && !EngineObject.IsAlive(engineObject) ? null : held;
        }
    }

    /// <summary>Keeps <paramref name="candidate"/> unless another instance is kept; true when the candidate is the one kept.</summary>
    public bool Claim(T candidate)
    {
        T? held = Value;
        if (held is null)
        {
            _held.Value = candidate;
            return true;
        }

        return ReferenceEquals(held, candidate);
    }

    /// <summary>Keeps <paramref name="candidate"/>, replacing whatever was kept.</summary>
    public void Take(T candidate) => _held.Value = candidate;

    /// <summary>
    /// Whether <paramref name="candidate"/> is the one kept. Unlike <see cref="Value"/> this still holds for an object
    /// being destroyed, so its clean-up can tell whether it was the registered one.
    /// </summary>
    public bool Holds(T candidate) => ReferenceEquals(_held.Value, candidate);

    /// <summary>Empties the slot if it keeps <paramref name="candidate"/>; another instance is left alone.</summary>
    public void Release(T candidate)
    {
        if (Holds(candidate))
        {
            _held.Value = null;
        }
    }
}
