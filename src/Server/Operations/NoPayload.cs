namespace Server.Operations;

/// <summary>The payload of an operation that carries none: whatever its data holds is not read.</summary>
public readonly record struct NoPayload;
