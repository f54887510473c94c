using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Pelagrin.Server.Rules;

/// <summary>Where one provider's real sign-in tokens come from: RS256 JWTs signed with the keys it publishes.</summary>
public sealed class ProviderOptions
{
    /// <summary>The "iss" the provider writes; several separated by commas (Google uses two spellings).</summary>
    public string Issuer { get; set; } = "";

    /// <summary>The "aud" the token must carry: the app's id at the provider (Google: the web client id when empty).</summary>
    public string Audience { get; set; } = "";

    /// <summary>The provider's published key set (JWKS); empty turns real tokens of this provider off.</summary>
    public string KeySetUrl { get; set; } = "";
}

/// <summary>The two providers whose real tokens the server may check (section SignIn of the configuration).</summary>
public sealed class SignInOptions
{
    public ProviderOptions Google { get; set; } = new();
    public ProviderOptions Facebook { get; set; } = new();
}

/// <summary>
/// Checks a provider's JWTs against its published key set: signature (RS256 only), issuer, audience and lifetime.
/// The keys are fetched when first needed and again after <see cref="KeysLifetime"/>, or when a token names a key
/// the set lacks (the provider rotated them), but not more than once per <see cref="RefetchInterval"/>.
/// </summary>
public sealed class ProviderTokens : IDisposable
{
    public static readonly TimeSpan KeysLifetime = TimeSpan.FromHours(1);
    public static readonly TimeSpan RefetchInterval = TimeSpan.FromMinutes(1);

    private readonly string _name;
    private readonly Uri _keySet;
    private readonly string[] _issuers;
    private readonly string _audience;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly HttpClient _http;
    private readonly JsonWebTokenHandler _handler = new();
    private readonly SemaphoreSlim _fetching = new(1, 1);
    private IList<SecurityKey> _keys = [];
    private DateTimeOffset _fetchedAt = DateTimeOffset.MinValue;

    /// <summary>One provider's settings, checked: a key set address, its issuers and the audience its tokens carry.</summary>
    public sealed record Provider(string Name, Uri KeySet, string[] Issuers, string Audience);

    /// <summary>The provider's settings, or an error naming the one that is missing or wrong.</summary>
    public static Provider Checked(string name, ProviderOptions options, string defaultAudience)
    {
        if (!Uri.TryCreate(options.KeySetUrl, UriKind.Absolute, out var keySet) || keySet.Scheme is not ("https" or "http"))
            throw new ArgumentException($"SignIn:{name}:KeySetUrl is not an http(s) address");
        var issuers = options.Issuer.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (issuers.Length == 0) throw new ArgumentException($"SignIn:{name}:Issuer is needed with a key set");
        var audience = options.Audience.Length > 0 ? options.Audience : defaultAudience;
        if (audience.Length == 0) throw new ArgumentException($"SignIn:{name}:Audience is needed with a key set");
        return new Provider(name, keySet, issuers, audience);
    }

    public ProviderTokens(Provider provider, TimeProvider time, Action<string> log)
    {
        (_name, _keySet, _issuers, _audience) = (provider.Name, provider.KeySet, provider.Issuers, provider.Audience);
        _time = time;
        _log = log;
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(5), MaxResponseContentBufferSize = 1 << 20 };
    }

    /// <summary>A JWT has three dot-separated parts; the development stand-in's tokens have two.</summary>
    public static bool IsJwt(string token) => token.Count(c => c == '.') == 2;

    /// <summary>The token's subject (the provider's user id) when it is genuine, ours and unexpired; otherwise null.</summary>
    public async Task<string?> VerifyAsync(string token)
    {
        if (!IsJwt(token)) return null;
        var result = await Validate(token, await Keys(refresh: false).ConfigureAwait(false)).ConfigureAwait(false);
        if (!result.IsValid && result.Exception is SecurityTokenSignatureKeyNotFoundException)
            result = await Validate(token, await Keys(refresh: true).ConfigureAwait(false)).ConfigureAwait(false);
        return result.IsValid && result.SecurityToken is JsonWebToken { Subject: { Length: > 0 } subject } ? subject : null;
    }

    private Task<TokenValidationResult> Validate(string token, IList<SecurityKey> keys) =>
        _handler.ValidateTokenAsync(token, new TokenValidationParameters
        {
            ValidIssuers = _issuers,
            ValidAudience = _audience,
            IssuerSigningKeys = keys,
            ValidAlgorithms = [SecurityAlgorithms.RsaSha256],
            RequireSignedTokens = true,
            RequireExpirationTime = true,
            ValidateIssuerSigningKey = true,
            // The server's clock (tests move it by hand), with a minute's leeway either way.
            LifetimeValidator = (notBefore, expires, _, _) =>
            {
                var now = _time.GetUtcNow().UtcDateTime;
                return expires is { } e && e.ToUniversalTime() > now - Leeway && (notBefore is not { } nb || nb.ToUniversalTime() <= now + Leeway);
            },
        });

    private static readonly TimeSpan Leeway = TimeSpan.FromMinutes(1);

    private async Task<IList<SecurityKey>> Keys(bool refresh)
    {
        var now = _time.GetUtcNow();
        if (!Due(now, refresh)) return _keys;
        await _fetching.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!Due(now, refresh)) return _keys; // fetched meanwhile
            _fetchedAt = now;
            try
            {
                var json = await _http.GetStringAsync(_keySet).ConfigureAwait(false);
                _keys = new JsonWebKeySet(json).GetSigningKeys();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ArgumentException or System.Text.Json.JsonException)
            {
                // The keys fetched before stay in use; without any, every real token is refused until the next try.
                _log($"sign-in keys of {_name} could not be fetched from {_keySet}: {e.GetType().Name}");
            }
            return _keys;
        }
        finally
        {
            _fetching.Release();
        }
    }

    private bool Due(DateTimeOffset now, bool refresh) =>
        now - _fetchedAt >= (refresh ? RefetchInterval : KeysLifetime) || (_keys.Count == 0 && now - _fetchedAt >= RefetchInterval);

    public void Dispose()
    {
        _http.Dispose();
        _fetching.Dispose();
    }
}
