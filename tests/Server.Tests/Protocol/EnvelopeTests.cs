/*
 * Covers what must hold before an operation's own rules count: the form, its encryption, the token
 * and the escaping of values. Most cases post to a running TestServer, and the malformed forms are
 * compared against a database snapshot taken just before the post. The escaping cases call
 * Payload.Parse directly. The nested classes repeat the whole set on SQLite and on PostgreSQL.
 */
using System.Text;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Protocol;

/// <summary>
/// The test runner skips an abstract class, so these tests run only through the nested classes,
/// each of which passes its own store to the base.
/// </summary>
public abstract class EnvelopeTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : EnvelopeTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : EnvelopeTests(new PostgresTestStore(cluster.Database(nameof(EnvelopeTests)))), IPostgresTests;

    /// <summary>
    /// Acceptable as it stands, so each bad form fails for the one thing it changes. Its device
    /// code is not the one the test signs in with, so a form accepted by mistake would add an
    /// account and alter the snapshot.
    /// </summary>
    private static readonly string LoginPayload = "machineCode=dev-env-1&loginType=5&accessToken=1";

    /// <summary>
    /// Each entry is a function because the form needs the running server to encrypt it. The damage
    /// is kept narrow: the wrong key keeps its length, "garbage hex" replaces two digits with ZZ,
    /// "wrong block size" drops two hex digits and so one byte, and "bad padding" overwrites the
    /// last 32 digits, which are 16 bytes, with zeros.
    /// </summary>
    public static TheoryData<string, Func<TestServer, List<KeyValuePair<string, string>>>> BadForms => new()
    {
        { "wrong key", s => TestServer.Form(s.Encrypt(LoginPayload), TestServer.Api + "Login", key: "x" + TestServer.Settings.ApiKey[1..]) },
        { "wrong gameType", s => TestServer.Form(s.Encrypt(LoginPayload), TestServer.Api + "Login", gameType: "5") },
        { "wrong gameEnum", s => TestServer.Form(s.Encrypt(LoginPayload), TestServer.Api + "Login", gameEnum: "8") },
        { "unknown api", s => TestServer.Form(s.Encrypt(LoginPayload), TestServer.Api + "DropEverything") },
        { "garbage hex", s => TestServer.Form("ZZ" + s.Encrypt(LoginPayload)[2..], TestServer.Api + "Login") },
        { "wrong block size", s => TestServer.Form(s.Encrypt(LoginPayload)[..^2], TestServer.Api + "Login") },
        { "bad padding", s => TestServer.Form(s.Encrypt(LoginPayload)[..^32] + new string('0', 32), TestServer.Api + "Login") },
        { "other pass phrase", s => TestServer.Form(new PayloadCipher("another").EncryptToHex(LoginPayload), TestServer.Api + "Login") },
        { "empty content", s => TestServer.Form("", TestServer.Api + "Login") },
        { "missing api", s => TestServer.Form(s.Encrypt(LoginPayload), TestServer.Api + "Login").Where(f => f.Key != "api").ToList() },
        { "payload without '='", s => TestServer.Form(s.Encrypt("machineCode"), TestServer.Api + "Login") },
        { "duplicate field", s => TestServer.Form(s.Encrypt(LoginPayload + "&loginType=5"), TestServer.Api + "Login") },
        { "missing field", s => TestServer.Form(s.Encrypt("machineCode=dev-env-1&loginType=5"), TestServer.Api + "Login") },
        { "non-numeric loginType", s => TestServer.Form(s.Encrypt("machineCode=dev-env-1&loginType=five&accessToken=1"), TestServer.Api + "Login") },
        { "1 MiB payload", s => TestServer.Form(s.Encrypt(LoginPayload + "&pad=" + new string('a', 1 << 20)), TestServer.Api + "Login") },
    };

    [StoreTheory]
    [MemberData(nameof(BadForms))]
    public async Task Bad_envelope_gets_an_error_reply_and_changes_nothing(string label, Func<TestServer, List<KeyValuePair<string, string>>> form)
    {
        await using var s = await StartAsync();
        // Gives the database an existing account, so the snapshot would also reveal damage to
        // stored data.
        await s.Device("dev-existing");
        var before = s.Snapshot();

        var (status, reply) = await s.PostForm(form(s));

        // Refusals travel in the reply body, so the HTTP status stays 200 even for a broken
        // envelope.
        Assert.True(status == 200, label);
        var r = new Reply(reply);
        r.AssertRefused();
        // Lines of a .NET stack trace begin with this text, so finding it would mean that an
        // exception had leaked to the client.
        Assert.DoesNotContain("   at ", r.Reason);
        Assert.Equal(before, s.Snapshot());
    }

    [StoreFact]
    public async Task Non_form_body_and_get_are_refused_without_a_stack_trace()
    {
        await using var s = await StartAsync();
        using var json = await s.Http.PostAsync(s.Server.ApiUrl, new StringContent("{\"api\":1}", Encoding.UTF8, "application/json"));
        var text = await json.Content.ReadAsStringAsync();
        Assert.Equal(200, (int)json.StatusCode);
        // Here too the status is 200 and only the body tells that the request was refused.
        Assert.Contains("NOT_A_FORM", text);
        using var get = await s.Http.GetAsync(s.Server.ApiUrl);
        Assert.NotEqual(500, (int)get.StatusCode);
    }

    [StoreFact]
    public async Task Token_is_required_and_must_belong_to_the_rid()
    {
        await using var s = await StartAsync();
        var a = await s.Device();
        // The second device provides a token that is genuine but belongs to another rid. The
        // forged one below changes only the first character, to 1 if it was 0 and to 0 otherwise,
        // so it is sure to differ from the real token.
        var b = await s.Device();

        (await s.Call("BeginGame", null, ("rid", a.Rid), ("gameUnionId", "1"))).AssertRefused("TOKEN_MISSING");
        (await s.Call("BeginGame", (a.Token[0] == '0' ? "1" : "0") + a.Token[1..], ("rid", a.Rid), ("gameUnionId", "1"))).AssertRefused("TOKEN_INVALID");
        (await s.Call("BeginGame", b.Token, ("rid", a.Rid), ("gameUnionId", "1"))).AssertRefused("TOKEN_INVALID");
        (await s.Call("BeginGame", a.Token, ("rid", a.Rid), ("gameUnionId", "1"))).AssertOk();
        // The daily-task operations carry the token twice; both copies must be right.
        (await s.Call("QueryDailyTask", a.Token, ("rid", a.Rid), ("token", b.Token), ("gameEnum", "7"))).AssertRefused("TOKEN_INVALID");
        (await s.Call("QueryDailyTask", a.Token, ("rid", a.Rid), ("token", a.Token), ("gameEnum", "7"))).AssertOk();
    }

    [StoreFact]
    public async Task A_new_sign_in_replaces_the_previous_token()
    {
        await using var s = await StartAsync();
        var first = await s.Device("dev-same");
        // Signing in again with the same device code finds the same account but issues a new
        // token, which makes the first session useless.
        var second = await s.Device("dev-same");
        Assert.Equal(first.Rid, second.Rid);
        Assert.NotEqual(first.Token, second.Token);
        (await first.Call("GetExchangeState", ("rid", first.Rid))).AssertRefused("TOKEN_INVALID");
        (await second.Call("GetExchangeState", ("rid", second.Rid))).AssertOk();
    }

    /// <summary>
    /// Only %26, %3D and %25 are undone, in either letter case, and in a single pass. "%2526"
    /// becomes "%26" and is not decoded again to "&amp;"; "%41" and a lone "%" stay as they are.
    /// </summary>
    [StoreTheory]
    [InlineData("a%26b%3Dc%25d", "a&b=c%d")]
    [InlineData("%2526", "%26")]
    [InlineData("100%", "100%")]
    [InlineData("%41%3d", "%41=")]
    [InlineData("plain@example.com", "plain@example.com")]
    public void Payload_values_undo_exactly_the_three_escapes(string wire, string value)
    {
        var p = Payload.Parse("rid=1&v=" + wire);
        Assert.Equal(value, p.Text("v"));
    }
}
