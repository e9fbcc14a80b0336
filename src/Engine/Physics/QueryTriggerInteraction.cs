namespace Engine.Physics;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>, which is on unless a scene turns it off.</summary>
    UseGlobal,

    Ignore,

    Collide,
}
