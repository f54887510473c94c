using Pelagrin.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>
/// Tokens of the development sign-in stand-ins, in the shared <see cref="DevToken"/> format: "sub" (user id),
/// "aud" (Google web client id, or "facebook") and "exp" (unix seconds) are what the server checks.
/// The Facebook stand-in's raw result is a JSON object with "user_id" and "access_token" (such a token).
/// </summary>
public sealed class SignInTokens(string signingKey)
{
    private readonly DevToken _token = new(signingKey);

    public string Sign(string subject, string audience, long expires) =>
        _token.Issue(subject, audience, DateTimeOffset.FromUnixTimeSeconds(expires));

    /// <summary>The user id the token was issued for, when it is genuine, unexpired and meant for <paramref name="audience"/>.</summary>
    public string? Verify(string token, string audience, long now) =>
        _token.Verify(token, audience, DateTimeOffset.FromUnixTimeSeconds(now));
}
