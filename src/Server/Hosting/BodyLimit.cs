namespace Server.Hosting;

/// <summary>Endpoint metadata: the largest body, in bytes, a <see cref="RequestBody"/> of the endpoint takes.</summary>
public sealed record BodyLimit(int MaxBytes);
