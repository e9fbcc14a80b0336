using System;
using Engine.Objects;
using Engine.Physics;

namespace Game.Run;

/// <summary>Tells what a deadly volume belonged to, and how the end screen says it.</summary>
public static class DeathCauses
{
    private static readonly string[] _hazardNames = { "Train", "Barrier", "Block", "Rooster" };

    public const string TRAIN_TITLE = "HIT BY A TRAIN!";
    public const string BARRIER_TITLE = "HIT A BARRIER!";
    public const string BLOCK_TITLE = "HIT A BLOCK!";
    public const string ROOSTER_TITLE = "PUNCHED BY A ROOSTER!";
    public const string OTHER_TITLE = "CAUGHT!";

    /// <summary>
    /// The kind of hazard <paramref name="killer"/> is part of. A rooster's punch has a tag of its own; the other
    /// hazards share the deadly tag, so the names of the objects the volume hangs under tell them apart.
    /// </summary>
    public static DeathCause Of(Collider? killer)
    {
        if (killer is null)
        {
            return DeathCause.Other;
        }

        if (killer.CompareTag(BehaviourHandler.CHICKEN_DEATH_TAG))
        {
            return DeathCause.Rooster;
        }

        if (!killer.CompareTag(BehaviourHandler.DEATH_TAG))
        {
            return DeathCause.Other;
        }

        for (Transform? t = killer.Transform; t is not null; t = t.Parent)
        {
            string name = t.GameObject.Name;
            if (name.StartsWith("Train", StringComparison.Ordinal))
            {
                return DeathCause.Train;
            }

            if (name.StartsWith("Barrier", StringComparison.Ordinal))
            {
                return DeathCause.Barrier;
            }

            if (name.StartsWith("Block", StringComparison.Ordinal))
            {
                return DeathCause.Block;
            }

            if (name.StartsWith("Rooster", StringComparison.Ordinal))
            {
                return DeathCause.Rooster;
            }
        }

        return DeathCause.Other;
    }

    /// <summary>
    /// The object of the hazard <paramref name="killer"/> is part of: the nearest object above the volume named after a
    /// kind of hazard, or the volume's own object when none is. A continued run clears it, so the runner does not
    /// stand up inside what felled it.
    /// </summary>
    public static GameObject HazardOf(Collider killer)
    {
        ArgumentNullException.ThrowIfNull(killer);
        for (Transform? t = killer.Transform; t is not null; t = t.Parent)
        {
            string name = t.GameObject.Name;
            foreach (string kind in _hazardNames)
            {
                if (name.StartsWith(kind, StringComparison.Ordinal))
                {
                    return t.GameObject;
                }
            }
        }

        return killer.GameObject;
    }

    /// <summary>The end screen's title for <paramref name="cause"/>.</summary>
    public static string Title(DeathCause cause) => cause switch
    {
        DeathCause.Train => TRAIN_TITLE,
        DeathCause.Barrier => BARRIER_TITLE,
        DeathCause.Block => BLOCK_TITLE,
        DeathCause.Rooster => ROOSTER_TITLE,
        _ => OTHER_TITLE,
    };
}
