namespace ContentServer;

/// <summary>One request as the server answered it; <see cref="BytesSent"/> is what the answer sends of the body.</summary>
public sealed record RequestRecord(string Method, string Path, string? Range, int Status, long BytesSent, FaultKind? Fault);
