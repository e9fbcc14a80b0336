using Server.Wire;

namespace Server.Operations;

/// <summary>
/// One operation of a logged-in player, looked up by its event name in the <see cref="OperationTable"/>. Its
/// payload is read on the request thread, so a malformed request never reaches the store's writer.
/// </summary>
public interface IGameOperation
{
    /// <summary>The request record's <c>EventName</c>.</summary>
    string Name { get; }

    /// <summary>It changes the account, so a byte-identical resend is answered from memory instead of applied twice.</summary>
    bool ChangesAccount { get; }

    /// <summary>It must come from the account's game session; false only for the request that opens one.</summary>
    bool NeedsGameSession { get; }

    /// <summary>Reads the payload and returns the operation ready to apply.</summary>
    /// <exception cref="WireFormatException">The payload is not what this operation takes.</exception>
    ParsedOperation Parse(SealedRequest request);
}
