using System;

namespace Game.Backend;

/// <summary>The file form of one account's requests that the backend has not confirmed yet, oldest first.</summary>
[Serializable]
internal sealed class PendingRequestsFile
{
    public RequestFailedData[] Requests = [];
}
