using System;
using Server.Wire;

namespace Server.Operations;

/// <summary>An operation whose payload reads as <typeparamref name="TPayload"/>: the reading and the applying stay typed end to end.</summary>
public abstract class GameOperation<TPayload> : IGameOperation
{
    public abstract string Name { get; }

    public virtual bool ChangesAccount => false;

    public virtual bool NeedsGameSession => true;

    /// <exception cref="WireFormatException">The payload is not what this operation takes.</exception>
    public abstract TPayload Parse(SealedRequest request);

    public abstract WireAnswer Apply(OperationContext context, TPayload payload);

    ParsedOperation IGameOperation.Parse(SealedRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return new Parsed(this, Parse(request));
    }

    private sealed class Parsed(GameOperation<TPayload> operation, TPayload payload) : ParsedOperation(operation)
    {
        public override WireAnswer Apply(OperationContext context) => operation.Apply(context, payload);
    }
}
