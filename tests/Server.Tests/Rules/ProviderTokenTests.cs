/*
 * Tests sign-in on a server that runs with Development off and checks provider tokens against
 * published keys. StartPublic points both providers at one local key server; a test publishes a
 * key there, signs tokens with it or with another key, and sends them through the Login helpers.
 * The replies are then checked, in places with the number of accounts or of key fetches. The key
 * must be published before the first sign-in, because the server keeps what it fetched for a
 * while.
 */
using System.Text.Json;
using Microsoft.IdentityModel.Tokens;
using Pelagrin.Server.Rules;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Rules;

/// <summary>
/// A server others reach takes the providers' real tokens, checked against the key set each publishes (served
/// here on loopback), and no longer the sign-in stand-ins' tokens, whose key ships with the game.
/// </summary>
public abstract class ProviderTokenTests(TestStore store) : StoreTests(store), IDisposable
{
    public sealed class OnSqlite() : ProviderTokenTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : ProviderTokenTests(new PostgresTestStore(cluster.Database(nameof(ProviderTokenTests)))), IPostgresTests;

    private const string GoogleIssuer = "https://accounts.example.com", FacebookIssuer = "https://facebook.example.com", FacebookApp = "fb-app-1";
    private static readonly string WebClient = TestServer.Settings.GoogleWebClientId;
    private readonly KeySetServer _keySet = new();
    /// <summary>
    /// The stranger shares the id "key-1" with the published key but is a different key, so the
    /// server finds a key for its tokens and only the signature can give them away.
    /// </summary>
    private readonly SigningKey _key = new("key-1"), _rotated = new("key-2"), _stranger = new("key-1");

    private Task<TestServer> StartPublic() => StartAsync(configure: o =>
    {
        o.Development = false;
        // Issuer takes a comma-separated list, here the address with and without its scheme, and
        // both forms are accepted below. No audience is set for Google, yet a token for another
        // client is refused; for Facebook it is given on the next line.
        o.SignIn.Google = new ProviderOptions { Issuer = GoogleIssuer + ",accounts.example.com", KeySetUrl = _keySet.Url };
        o.SignIn.Facebook = new ProviderOptions { Issuer = FacebookIssuer, Audience = FacebookApp, KeySetUrl = _keySet.Url };
    });

    private static Task<Reply> Google(TestServer s, string user, string token) =>
        s.Call("Login", null, ("machineCode", "m"), ("loginType", "3"), ("webClientId", WebClient), ("userId", user), ("accessToken", token));

    private static Task<Reply> Facebook(TestServer s, string user, string token) =>
        s.Call("Login", null, ("machineCode", "m"), ("loginType", "2"),
            ("rawResult", JsonSerializer.Serialize(new { user_id = user, access_token = token })), ("gameUnionId", "1"));

    [StoreFact]
    public async Task Real_tokens_sign_in_and_the_stand_ins_tokens_do_not()
    {
        _keySet.Publish(_key);
        await using var s = await StartPublic();
        var now = s.Time.GetUtcNow();
        (await Google(s, "g-real", _key.Token("g-real", GoogleIssuer, WebClient, now.AddMinutes(30), now))).AssertOk();
        (await Google(s, "g-other", _key.Token("g-other", "accounts.example.com", WebClient, now.AddMinutes(30), now))).AssertOk();
        (await Facebook(s, "fb-real", _key.Token("fb-real", FacebookIssuer, FacebookApp, now.AddMinutes(30), now))).AssertOk();
        Assert.Equal(3L, s.Query("SELECT COUNT(*) FROM accounts"));

        // Signed with the settings' key and valid for another ten minutes, so these tokens are
        // refused for who signed them, not for their age.
        var standIn = new SignInTokens(TestServer.Settings.SignInSigningKey);
        var exp = now.ToUnixTimeSeconds() + 600;
        (await Google(s, "g-dev", standIn.Sign("g-dev", WebClient, exp))).AssertRefused("GOOGLE_VERIFY_FAIL");
        (await Facebook(s, "fb-dev", standIn.Sign("fb-dev", "facebook", exp))).AssertRefused("FACEBOOK_VERIFY_FAIL");
        Assert.Equal(3L, s.Query("SELECT COUNT(*) FROM accounts"));
    }

    public static TheoryData<string> Forgeries => ["another key", "another issuer", "another audience", "expired", "not yet valid", "RS384", "another user"];

    [StoreTheory]
    [MemberData(nameof(Forgeries))]
    public async Task A_token_the_provider_did_not_issue_for_us_now_is_refused(string forgery)
    {
        _keySet.Publish(_key);
        await using var s = await StartPublic();
        var now = s.Time.GetUtcNow();
        // Each token is wrong in one respect and right in the others, so a refusal points at one
        // check. The two times are the end and then the start of validity: "expired" ended two
        // minutes ago, "not yet valid" starts in ten. The last arm takes every remaining name, so
        // a name added to Forgeries needs an arm of its own.
        var token = forgery switch
        {
            "another key" => _stranger.Token("g-1", GoogleIssuer, WebClient, now.AddMinutes(30), now),
            "another issuer" => _key.Token("g-1", "https://evil.example.com", WebClient, now.AddMinutes(30), now),
            "another audience" => _key.Token("g-1", GoogleIssuer, "someone-elses-client", now.AddMinutes(30), now),
            "expired" => _key.Token("g-1", GoogleIssuer, WebClient, now.AddMinutes(-2), now.AddHours(-1)),
            "not yet valid" => _key.Token("g-1", GoogleIssuer, WebClient, now.AddHours(1), now.AddMinutes(10)),
            "RS384" => _key.Token("g-1", GoogleIssuer, WebClient, now.AddMinutes(30), now, SecurityAlgorithms.RsaSha384),
            _ => _key.Token("g-2", GoogleIssuer, WebClient, now.AddMinutes(30), now),
        };
        (await Google(s, "g-1", token)).AssertRefused("GOOGLE_VERIFY_FAIL");
        Assert.Equal(0L, s.Query("SELECT COUNT(*) FROM accounts"));
    }

    [StoreFact]
    public async Task A_rotated_key_is_fetched_when_a_token_names_it_but_not_on_every_sign_in()
    {
        _keySet.Publish(_key);
        await using var s = await StartPublic();
        var now = s.Time.GetUtcNow();
        (await Google(s, "g-1", _key.Token("g-1", GoogleIssuer, WebClient, now.AddMinutes(30), now))).AssertOk();
        // Keeps the count so far instead of assuming one, as only later fetches matter here.
        var fetched = _keySet.Hits;

        _keySet.Publish(_rotated);
        // Valid for two hours because the same token is used again after the clock has moved by
        // the refetch interval.
        var rotated = _rotated.Token("g-1", GoogleIssuer, WebClient, now.AddHours(2), now);
        // All five name a key the server does not know, but the interval since the last fetch has
        // not passed. They are refused without a new fetch, so a flood of made-up key ids cannot
        // become a flood of requests to the provider.
        for (var i = 0; i < 5; i++) (await Google(s, "g-1", rotated)).AssertRefused("GOOGLE_VERIFY_FAIL");
        Assert.Equal(fetched, _keySet.Hits);
        s.Time.Advance(ProviderTokens.RefetchInterval);
        (await Google(s, "g-1", rotated)).AssertOk();
        // One fetch is enough: it brings in the rotated key, and the token refused five times
        // before is accepted.
        Assert.Equal(fetched + 1, _keySet.Hits);
    }

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so no published key or
    /// hit count carries over to the next test.
    /// </summary>
    public void Dispose()
    {
        _keySet.Dispose();
        _key.Dispose();
        _rotated.Dispose();
        _stranger.Dispose();
    }
}
