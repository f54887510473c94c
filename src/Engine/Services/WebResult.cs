namespace Pelagrin.Engine.Services;

/// <summary>Outcome of a web request: success with a body, an HTTP error status, a time-out, or a network error.</summary>
public sealed record WebResult(bool Ok, int StatusCode, string? Text, byte[]? Bytes, string? Error, bool TimedOut = false);
