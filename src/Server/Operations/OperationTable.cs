/*
 * Builds an ordinal name-to-operation lookup once, from the operations handed to the constructor,
 * and answers every later search from that frozen copy, which nothing changes afterwards.
 */
using System;
using System.Collections.Frozen;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace Server.Operations;

/// <summary>Every operation a logged-in player may post, by event name; names are matched exactly, as the game spells them.</summary>
public sealed class OperationTable
{
    private readonly FrozenDictionary<string, IGameOperation> _byName;

    public OperationTable(IEnumerable<IGameOperation> operations)
    {
        ArgumentNullException.ThrowIfNull(operations);
        var byName = new Dictionary<string, IGameOperation>(StringComparer.Ordinal);
        foreach (IGameOperation operation in operations)
        {
            // TryAdd keeps the first entry and returns false on a repeated name, so a clash stops
            // construction instead of one operation silently hiding the other.
            if (!byName.TryAdd(operation.Name, operation))
            {
                throw new ArgumentException($"Two operations are named {operation.Name}.", nameof(operations));
            }
        }

        _byName = byName.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public bool TryFind(string name, [NotNullWhen(true)] out IGameOperation? operation) => _byName.TryGetValue(name, out operation);
}
