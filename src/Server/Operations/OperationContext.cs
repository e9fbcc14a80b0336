using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary>What an operation is applied to: the writer's unit, the account the token belongs to, and the opened request.</summary>
public readonly record struct OperationContext(StoreSession Session, long AccountId, SealedRequest Request);
