using System;

namespace Game.Backend;

/// <summary>
/// The file form of one login's requests that the backend has not confirmed yet, oldest first, and of what its
/// refused requests carried for the account's next session.
/// </summary>
[Serializable]
internal sealed class PendingRequestsFile
{
    /// <summary>The account the requests belong to, once the backend has named it; empty before.</summary>
    public string UserID = "";

    public RequestFailedData[] Requests = [];

    public CarriedRequestData[] Carried = [];
}
