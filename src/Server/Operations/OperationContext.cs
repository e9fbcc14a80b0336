using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary>
/// What an operation is applied to: the writer's unit, the account the token belongs to, the opened request, and
/// the address the request came to (ending in "/"), under which this server's own pages are linked.
/// </summary>
public readonly record struct OperationContext(StoreSession Session, long AccountId, SealedRequest Request, string SiteBase);
