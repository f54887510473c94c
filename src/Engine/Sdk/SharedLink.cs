namespace Pelagrin.Engine.Sdk;

/// <summary>One link the share dialog has posted.</summary>
public sealed record SharedLink(Uri Link, string Title, string Description, Uri? Picture, string PostId);
