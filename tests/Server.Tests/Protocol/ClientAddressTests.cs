/*
 * Runs real sign-ins to see which address the limit on new device accounts is charged to. The
 * tests sit in the abstract class, and the two nested classes run them on SQLite and on
 * PostgreSQL. NewDevice sends one sign-in from a chosen source address with an optional forwarded
 * header, and each test sets the limit to two, so the third call charged to an address is refused.
 */
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests.Protocol;

/// <summary>Which address the per-client limits count: X-Forwarded-For only from a trusted proxy.</summary>
public abstract class ClientAddressTests(TestStore store) : StoreTests(store)
{
    public sealed class OnSqlite() : ClientAddressTests(new SqliteTestStore());

    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : ClientAddressTests(new PostgresTestStore(cluster.Database(nameof(ClientAddressTests)))), IPostgresTests;

    private const string Proxy = "127.0.0.60";

    /// <summary>
    /// The random machine code makes each call ask for a new account, as a known device would not
    /// use up the limit.
    /// </summary>
    private static Task<Reply> NewDevice(TestServer s, string source, string? forwardedFor) =>
        s.CallVia(source, forwardedFor, "Login", null, ("machineCode", "dev-" + Guid.NewGuid().ToString("N")[..12]), ("loginType", "5"), ("accessToken", "1"));

    [StoreFact]
    public async Task Behind_a_trusted_proxy_each_player_is_counted_by_the_forwarded_address()
    {
        await using var s = await StartAsync(limits: new ServerLimits { DeviceAccountsPerClient = 2 }, configure: o => o.TrustedProxies = "10.9.0.0/16, " + Proxy);
        for (var i = 0; i < 2; i++) (await NewDevice(s, Proxy, "203.0.113.7")).AssertOk();
        (await NewDevice(s, Proxy, "203.0.113.7")).AssertRefused("NO_SUCH_PLAYER");
        Assert.Contains("refused: new device account from 203.0.113.7, 2 made within 01:00:00", s.Log());

        // Other players behind the same proxy, one of them through a second proxy of ours; a hop the client wrote
        // itself before the one our proxy added is not believed.
        (await NewDevice(s, Proxy, "203.0.113.8")).AssertOk();
        (await NewDevice(s, Proxy, "203.0.113.9, 10.9.1.1")).AssertOk();
        (await NewDevice(s, Proxy, "203.0.113.9, 10.9.1.1")).AssertOk();
        (await NewDevice(s, Proxy, "203.0.113.9")).AssertRefused("NO_SUCH_PLAYER");
        (await NewDevice(s, Proxy, "203.0.113.7, 203.0.113.10")).AssertOk();
    }

    [StoreFact]
    public async Task The_header_is_ignored_from_an_address_that_is_not_a_trusted_proxy()
    {
        // Three different header values still add up to one count, that of 127.0.0.61.
        await using var s = await StartAsync(limits: new ServerLimits { DeviceAccountsPerClient = 2 }, configure: o => o.TrustedProxies = Proxy);
        (await NewDevice(s, "127.0.0.61", "203.0.113.1")).AssertOk();
        (await NewDevice(s, "127.0.0.61", "203.0.113.2")).AssertOk();
        (await NewDevice(s, "127.0.0.61", "203.0.113.3")).AssertRefused("NO_SUCH_PLAYER");
        Assert.Contains("refused: new device account from 127.0.0.61, 2 made within 01:00:00", s.Log());
    }

    [StoreFact]
    public async Task Without_trusted_proxies_no_header_is_read()
    {
        await using var s = await StartAsync(limits: new ServerLimits { DeviceAccountsPerClient = 2 });
        (await NewDevice(s, Proxy, "203.0.113.1")).AssertOk();
        (await NewDevice(s, Proxy, "203.0.113.2")).AssertOk();
        (await NewDevice(s, Proxy, "203.0.113.3")).AssertRefused("NO_SUCH_PLAYER");
    }
}
