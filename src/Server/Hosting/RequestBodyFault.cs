namespace Server.Hosting;

/// <summary>Why a <see cref="RequestBody"/> was not kept.</summary>
public enum RequestBodyFault
{
    None,

    /// <summary>Longer than the endpoint's limit, said so beforehand or found while reading.</summary>
    TooLarge,

    /// <summary>The chunked framing (or another part of the HTTP message) was broken.</summary>
    Malformed,

    /// <summary>The connection ended, reset or aborted, before the body did.</summary>
    Cut,
}
