namespace Pelagrin.Engine.Sdk;

/// <summary>Outcome of a link share: cancelled, an error text, or the id of the post made.</summary>
public sealed record ShareResult(bool Cancelled, string Error, string PostId);
