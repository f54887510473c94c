using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Protocol;

namespace Pelagrin.Sdk.Desktop;

/// <summary>
/// Issues and checks the development sign-in tokens for the stand-ins, in the format the reference server
/// checks (<see cref="DevToken"/>): claims <c>iss</c>, <c>sub</c>, <c>aud</c>, <c>name</c>, <c>email</c>,
/// <c>iat</c>, <c>exp</c>.
/// </summary>
public sealed class DevTokenSigner
{
    private readonly DevToken _token;

    public DevTokenSigner(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _token = new DevToken(key);
    }

    /// <summary>Issues a token for <paramref name="account"/> valid for <paramref name="lifetime"/>; an account without an id has none.</summary>
    public string Issue(string issuer, string audience, SignInAccount account, DateTimeOffset now, TimeSpan lifetime) =>
        _token.Issue(account.Id, audience, now + lifetime, now, issuer, account.Name, account.Email);

    /// <summary>Checks the MAC, the audience and the expiry; returns the user id, or null when the token is not good.</summary>
    public string? Verify(string? token, string audience, DateTimeOffset now) => _token.Verify(token, audience, now);
}
