namespace Engine.Physics;

/// <summary>A trigger pair the world follows from step to step: when it began overlapping and when it was last found.</summary>
internal struct TriggerPair
{
    public PairRecord Pair;

    /// <summary>The step it began overlapping on.</summary>
    public int Since;

    /// <summary>The last step it was found overlapping on.</summary>
    public int Seen;
}
