using Server.Wire;

namespace Server.Operations;

/// <summary>An operation whose payload has been read: what is left runs on the store's writer.</summary>
public abstract class ParsedOperation
{
    protected ParsedOperation(IGameOperation operation) => Operation = operation;

    public IGameOperation Operation { get; }

    /// <summary>Applies the operation to the account in the writer's unit and builds its answer there.</summary>
    public abstract WireAnswer Apply(OperationContext context);
}
