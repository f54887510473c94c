namespace Pelagrin.Engine.Sdk;

/// <summary>What a Facebook-style login reports: the token (when granted), the raw result text, an error, cancelled.</summary>
public sealed record FacebookLoginResult(
    FacebookAccessToken? AccessToken,
    string RawResult,
    string? Error,
    bool Cancelled);

/// <summary>A granted access token: the user's id and the token text.</summary>
public sealed record FacebookAccessToken(string UserId, string TokenString);
