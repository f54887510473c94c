/*
 * Runs the server program as a child process, the way a shell would, and checks its exit code,
 * standard output and standard error. The store-dependent tests sit in an abstract class that runs
 * once on SQLite and once on PostgreSQL; usage, version and log-format tests need no such split
 * and live in a second class that borrows the same runner. Tests of the review queue first fill it
 * through a server inside the test process, then point the command at the same store through
 * --data-dir and PELAGRIN_DB. Refused starts and bad arguments are expected to end with exit code
 * 2 and a message on standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pelagrin.Server.Tests.Support;

namespace Pelagrin.Server.Tests;

/// <summary>The pelagrin-server command as an operator runs it.</summary>
public abstract class ServerCommandLineTests(TestStore store) : StoreTests(store)
{
    /// <summary>
    /// The nested classes inherit from the class that contains them, so each test written above
    /// runs once for each store. On this one Store.Setting is null, which the tests use to tell the
    /// two apart.
    /// </summary>
    public sealed class OnSqlite() : ServerCommandLineTests(new SqliteTestStore());

    /// <summary>
    /// Classes in one xUnit collection share its cluster and do not run in parallel with each
    /// other. The database is named after the outer class, which keeps these tests away from other
    /// classes' tables.
    /// </summary>
    [Collection(PostgresCollection.Name)]
    public sealed class OnPostgres(PostgresCluster cluster) : ServerCommandLineTests(new PostgresTestStore(cluster.Database(nameof(ServerCommandLineTests)))), IPostgresTests;

    /// <summary>
    /// Starts the command with the given variables laid over the inherited environment; null adds
    /// none. Returns the exit code and both streams in full, or -1 if the process had to be killed.
    /// </summary>
    internal static async Task<(int Exit, string Out, string Err)> Run(IReadOnlyDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pelagrin-server.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a redirected pipe blocks until
        // somebody reads it, so waiting first could run into the time limit on long output.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // A server that starts when it should not would never end by itself.
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the whole tree closes the pipes, which lets the two pending reads finish. No
            // test expects -1, so a hang shows up as a wrong exit code, and most callers print the
            // error text with it.
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            return (-1, await output, "still running after 60 s: " + await error);
        }
        return (p.ExitCode, await output, await error);
    }

    /// <summary>
    /// Names the PostgreSQL database for the child process. On SQLite the dictionary is empty and
    /// --data-dir alone leads to the store. Each call builds a new dictionary, so a caller may add
    /// its own variables.
    /// </summary>
    private Dictionary<string, string> StoreEnvironment() =>
        Store.Setting is { } db ? new() { ["PELAGRIN_DB"] = db } : [];

    [StoreFact]
    public async Task Review_list_shows_the_queue_oldest_first_and_approve_empties_it()
    {
        await using var s = await StartAsync(TestServer.Rich, limits: TestServer.AnyoneCashesOut);
        var (exit, output, error) = await Run(StoreEnvironment(), "review", "list", "--data-dir", s.DataDir);
        Assert.True(exit == 0, error);
        Assert.Equal("no exchange waits for review", output.Trim());

        var rids = new List<string>();
        // Each player gets a separate source address, so neither row shares one with the other and
        // both must show "-" in the last column.
        foreach (var (account, source) in new[] { ("first@example.com", "127.0.0.2"), ("second@example.com", "127.0.0.3") })
        {
            var a = await s.Device(source: source);
            await a.Win();
            (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", account))).AssertOk();
            (await a.Call("CoinBaseExchange", ("rid", a.Rid), ("coin", "25000"), ("gameId", "7"), ("coinBaseAccount", account))).AssertOk();
            rids.Add(a.Rid);
            // Moves the server's clock, not the real one. The requests end up at 10:00:02 and
            // 11:30:04: these 90 minutes plus 2 seconds that pass during the second player's own
            // steps.
            s.Time.Advance(TimeSpan.FromMinutes(90));
        }
        // What a player typed must not reach the operator's terminal as control codes.
        using (var c = s.OpenWritable())
        using (var cmd = c.CreateCommand())
        {
            // Writes the escape character and "[2J", the clear-screen sequence, straight into the
            // table, so the test covers what the listing does with stored text whatever the API
            // accepts. PostgreSQL calls the function CHR, SQLite CHAR, hence the replacement
            // below.
            cmd.CommandText = $"UPDATE exchanges SET account = 'second@example.com' || CHR(27) || '[2J' WHERE rid = {rids[1]}";
            if (Store.Setting == null) cmd.CommandText = cmd.CommandText.Replace("CHR(27)", "CHAR(27)", StringComparison.Ordinal);
            cmd.ExecuteNonQuery();
        }

        (exit, output, error) = await Run(StoreEnvironment(), "review", "list", "--data-dir", s.DataDir);
        Assert.True(exit == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(3, lines.Length);
        // Splitting on spaces and dropping empty pieces compares the words only, so column widths
        // may change without breaking the test.
        Assert.Equal(["rid", "amount", "account", "requested", "at", "shared", "with", "accounts", "that", "cashed", "out"],
            lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // 25000 coins are shown as 0.25 USD, which is 100000 coins to the dollar.
        Assert.Equal([rids[0], "25000", "coins", "(0.25", "USD)", "first@example.com", "2026-03-14", "10:00:02", "UTC", "-"],
            lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // The escape character has become "?", while the printable "[2J" after it stays, so the
        // operator can still see that the account text is odd.
        Assert.Equal([rids[1], "25000", "coins", "(0.25", "USD)", "second@example.com?[2J", "2026-03-14", "11:30:04", "UTC", "-"],
            lines[2].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain('\u001b', output);

        (exit, output, error) = await Run(StoreEnvironment(), "review", "approve", rids[0], "--data-dir", s.DataDir);
        // Approving one rid takes only that request out of the list; the second must still be
        // there afterwards.
        Assert.True(exit == 0, error);
        Assert.Contains("approved", output);
        (exit, output, _) = await Run(StoreEnvironment(), "review", "list", "--data-dir", s.DataDir);
        Assert.Equal(0, exit);
        Assert.DoesNotContain(rids[0], output);
        Assert.Contains(rids[1], output);
    }
    /// <summary>
    /// Each row holds a variable, its value and the message without the "configuration: " prefix,
    /// which the test adds. A double underscore in a variable stands for the colon in the key:
    /// PELAGRIN_LIMITS__LOGINWINDOW is reported as Limits:LoginWindow. Zero is allowed for some
    /// figures and refused for others, and of the proxy list only the bad entry is quoted.
    /// </summary>
    public static TheoryData<string, string, string> OutOfRange => new()
    {
        { "PELAGRIN_ECONOMY__LEVELCOIN", "-100", "Economy:LevelCoin must be 0 or more (is -100)" },
        { "PELAGRIN_ECONOMY__MAXPOWER", "-1", "Economy:MaxPower must be 0 or more (is -1)" },
        { "PELAGRIN_LIMITS__MINSETTLETIME", "-00:00:05", "Limits:MinSettleTime must be 0 or more (is -00:00:05)" },
        { "PELAGRIN_LIMITS__LOGINWINDOW", "00:00:00", "Limits:LoginWindow must be more than 0 (is 00:00:00)" },
        { "PELAGRIN_ECONOMY__EXCHANGECOINPER", "-0.5", "Economy:ExchangeCoinPer must be a decimal number, 0 or more (is \"-0.5\")" },
        { "PELAGRIN_TRUSTEDPROXIES", "10.0.0.2, 10.0.0.300", "TrustedProxies: \"10.0.0.300\" is neither an address nor a network (address/prefix)" },
    };

    /// <summary>One line on standard error naming <paramref name="cause"/>, exit code 2, nothing listening, no stack trace.</summary>
    private static void AssertCleanFailure((int Exit, string Out, string Err) run, string cause)
    {
        // True with a message is used instead of Equal so that a wrong exit code is reported
        // together with what the command wrote.
        Assert.True(run.Exit == 2, $"exit {run.Exit}: {run.Err}");
        // Comparing the whole of standard error, not a part of it, is what rules out a stack trace
        // or a second line.
        Assert.Equal(cause, run.Err.Trim());
        Assert.DoesNotContain("listening on", run.Out);
    }

    [StoreTheory]
    [MemberData(nameof(OutOfRange))]
    public async Task A_value_out_of_range_stops_the_start_with_its_key(string variable, string value, string message)
    {
        // Only a path is made up here. The folder must not exist beforehand, because the last
        // assertion checks that the refused start did not create it.
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-range-test-" + Guid.NewGuid().ToString("N"));
        var env = StoreEnvironment();
        env[variable] = value;
        // Port 0 lets the system pick a free port, so a start that wrongly goes ahead cannot fail
        // on a busy address and hide the mistake.
        AssertCleanFailure(await Run(env, "--urls", "http://127.0.0.1:0", "--data-dir", dir), "configuration: " + message);
        Assert.False(Directory.Exists(dir), "the data folder was made before the figures were checked");
    }

    [StoreFact]
    public async Task A_port_in_use_stops_the_start_in_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("pelagrin-port-test-").FullName;
        // Takes a free loopback port and holds it until the method ends. The port number is known
        // only after Start, so the URL has to be built after it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)taken.LocalEndpoint).Port}";
        try
        {
            AssertCleanFailure(await Run(StoreEnvironment(), "--urls", url, "--data-dir", dir),
                $"Failed to bind to address {url}: address already in use.");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [StoreFact]
    public async Task A_read_only_data_folder_stops_the_start_in_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("pelagrin-readonly-test-").FullName;
        // The folder exists but refuses writes, which separates this case from a missing folder.
        // It has to stay that way until the command has ended, hence the using for the whole
        // method.
        using var readOnly = ReadOnlyFolder.Make(dir);
        AssertCleanFailure(await Run(StoreEnvironment(), "--urls", "http://127.0.0.1:0", "--data-dir", dir),
            $"data folder {dir} cannot be written: permission denied or read-only");
    }

    [StoreFact]
    public async Task Review_list_on_a_missing_data_folder_says_so_and_makes_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-missing-test-" + Guid.NewGuid().ToString("N"));
        var (exit, output, error) = await Run(StoreEnvironment(), "review", "list", "--data-dir", dir);
        if (Store.Setting == null)
        {
            Assert.Equal(2, exit);
            Assert.Equal($"data folder {dir} does not exist", error.Trim());
        }
        else
        {
            // PostgreSQL keeps the queue; the data folder is not needed to read it.
            Assert.True(exit == 0, error);
            Assert.NotEqual("", output.Trim());
        }
        // Checked for both stores: reading the queue must not create the folder, whether the
        // command succeeds or is refused.
        Assert.False(Directory.Exists(dir));
    }

    [StoreFact]
    public async Task Review_list_flags_requests_that_share_an_address_or_a_device_with_accounts_that_cashed_out()
    {
        await using var s = await StartAsync(TestServer.Rich, limits: TestServer.AnyoneCashesOut);
        // Plays, binds an account and asks for an exchange, which then waits for review. Everybody
        // uses the same payout account on purpose: the last row expected below is still "-", so a
        // shared payout account alone does not count as sharing.
        async Task<Session> CashOut(Session a)
        {
            await a.Win();
            (await a.Call("CoinBaseBind", ("rid", a.Rid), ("coinBaseAccount", "me@example.com"))).AssertOk();
            (await a.Call("CoinBaseExchange", ("rid", a.Rid), ("coin", "25000"), ("gameId", "7"), ("coinBaseAccount", "me@example.com"))).AssertOk();
            return a;
        }
        long Rid(Session a) => long.Parse(a.Rid, CultureInfo.InvariantCulture);

        // One device with a device account and an e-mail account registered on it, both from one address.
        var device = await CashOut(await s.Device("dev-shared", "127.0.0.4"));
        (await s.CallFrom("127.0.0.4", "MailCodeGet", null, ("mailAccount", "farm@example.com"))).AssertOk();
        // Single fails unless exactly one mail was written, so the code read from it can only
        // belong to the registration above.
        var mail = Directory.GetFiles(Path.Combine(s.DataDir, "outbox")).Single();
        var code = System.Text.RegularExpressions.Regex.Match(await File.ReadAllTextAsync(mail), @"code is (\d{6})").Groups[1].Value;
        (await s.CallFrom("127.0.0.4", "MailRegister", null, ("machineCode", "dev-shared"), ("mailAccount", "farm@example.com"), ("password", "pw"), ("code", code))).AssertOk();
        var login = await s.CallFrom("127.0.0.4", "Login", null, ("machineCode", "dev-shared"), ("loginType", "4"), ("accessToken", "1"),
            ("mailAccount", "farm@example.com"), ("password", "pw"));
        login.AssertOk();
        // The login reply carries its own rid, different from the device account's, so the session
        // is built by hand from that reply and keeps the shared address.
        var second = await CashOut(new Session(s, login.Str("rid"), login.Str("token"), login.Content, "127.0.0.4"));
        // An address of which one account was paid: it counts. One whose exchange was rejected: it does not.
        var paid = await CashOut(await s.Device(source: "127.0.0.5"));
        Assert.True(s.Server.Review(Rid(paid), approve: true));
        var afterPaid = await CashOut(await s.Device(source: "127.0.0.5"));
        var failed = await CashOut(await s.Device(source: "127.0.0.6"));
        Assert.True(s.Server.Review(Rid(failed), approve: false));
        var alone = await CashOut(await s.Device(source: "127.0.0.6"));

        var (exit, output, error) = await Run(StoreEnvironment(), "review", "list", "--data-dir", s.DataDir);
        Assert.True(exit == 0, error);
        // Skips the header, takes the rid before the first space as key and everything after "UTC"
        // as value; the 3 is the length of that word. A row ending in "UTC address: 1" gives
        // "address: 1".
        var shared = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .ToDictionary(l => l.Split(' ')[0], l => l[(l.IndexOf("UTC", StringComparison.Ordinal) + 3)..].Trim());
        // The paid and the rejected request are absent because a decision takes them off the
        // queue. The first two rows count each other while both still wait, so a pending request
        // already counts as cashing out.
        Assert.Equal(new Dictionary<string, string>
        {
            [device.Rid] = "address: 1, device: 1",
            [second.Rid] = "address: 1, device: 1",
            [afterPaid.Rid] = "address: 1",
            [alone.Rid] = "-",
        }, shared);
    }
}

/// <summary>
/// Nothing here depends on the kind of store, so the class stands outside the pair above and its
/// tests run once.
/// </summary>
public sealed class ServerUsageTests
{
    [Fact]
    public async Task Help_names_the_commands_and_options()
    {
        var (exit, output, _) = await ServerCommandLineTests.Run(null, "--help");
        Assert.Equal(0, exit);
        foreach (var word in new[] { "--urls", "--data-dir", "--db", "--config", "--auto-review", "--prometheus", "--log-format", "review", "ledger", "audit" })
            Assert.Contains(word, output);
        (exit, output, _) = await ServerCommandLineTests.Run(null, "review", "--help");
        Assert.Equal(0, exit);
        foreach (var word in new[] { "list", "approve <RID>", "reject <RID>" }) Assert.Contains(word, output);
    }

    [Fact]
    public async Task Version_is_the_one_the_start_line_logs()
    {
        var (exit, output, _) = await ServerCommandLineTests.Run(null, "--version");
        Assert.Equal(0, exit);
        // The expected version comes from the assembly loaded in the test process, so the test
        // needs no change when the number does.
        Assert.Equal(ReferenceServer.Version, output.Trim());
    }

    [Theory]
    [InlineData("review", "approve", "abc")]
    [InlineData("review", "settle", "100001")]
    [InlineData("ledger", "abc")]
    [InlineData("ledger")]
    [InlineData("--auto-review", "-3")]
    [InlineData("--log-format", "xml")]
    [InlineData("--no-such-flag")]
    [InlineData("audit")] // a mistyped data folder: no empty store made and found in order
    [InlineData("review", "list")]
    [InlineData("ledger", "100001")]
    public async Task Bad_usage_is_refused_with_a_message_and_exit_code_2(params string[] args)
    {
        // The folder exists and is empty, so audit, review list and ledger are refused for lack of
        // a store in it, not for lack of a folder.
        var dir = Directory.CreateTempSubdirectory("pelagrin-usage-test-").FullName;
        try
        {
            // The folder goes after the arguments under test, so "ledger" alone is followed by an
            // option and still lacks its rid.
            var (exit, output, error) = await ServerCommandLineTests.Run(null, [.. args, "--data-dir", dir]);
            Assert.Equal(2, exit);
            Assert.NotEqual("", error.Trim());
            Assert.DoesNotContain("listening on", output);
            // A refusal must come before any store file is made; otherwise a mistyped folder would
            // look like an empty store from then on.
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Json_console_log_writes_one_object_per_line()
    {
        var dir = Directory.CreateTempSubdirectory("pelagrin-json-log-test-").FullName;
        try
        {
            // Declared inside the try so that the process is disposed before the finally block
            // deletes its folder.
            using var server = ServerProcess.Start(dir, new Dictionary<string, string>(), "--log-format", "json");
            var line = server.Output().First(l => l.Contains("listening on", StringComparison.Ordinal));
            // Parse accepts exactly one JSON value, so an object spread over several lines, or
            // text around it, fails here.
            using var doc = JsonDocument.Parse(line);
            Assert.Equal("Pelagrin.Server.ReferenceServer", doc.RootElement.GetProperty("Category").GetString());
            Assert.Equal("Information", doc.RootElement.GetProperty("LogLevel").GetString());
            // The address must be a field of its own under State, not only part of the message
            // text.
            Assert.Equal(server.Address, doc.RootElement.GetProperty("State").GetProperty("Address").GetString());
            Assert.True(DateTimeOffset.TryParse(doc.RootElement.GetProperty("Timestamp").GetString(), CultureInfo.InvariantCulture, out _));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Under_systemd_the_server_reports_ready_once_it_listens_and_logs_its_start_and_stop()
    {
        var dir = Directory.CreateTempSubdirectory("pelagrin-notify-test-").FullName;
        var socketPath = Path.Combine(dir, "notify");
        try
        {
            // systemd's notifications are datagrams on a Unix socket. It must be bound before the
            // server starts, or the ready message would have nowhere to go.
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
            // Without a limit a message that never comes would block the test for good; now
            // Receive throws after 30 seconds.
            socket.ReceiveTimeout = 30_000;
            using var server = ServerProcess.Start(Path.Combine(dir, "data"), new Dictionary<string, string> { ["NOTIFY_SOCKET"] = socketPath });
            var buffer = new byte[4096];
            // One Receive returns one datagram, which is one notification. The shared buffer is
            // decoded at once, before the next call overwrites it.
            string Next() => System.Text.Encoding.UTF8.GetString(buffer, 0, socket.Receive(buffer));

            var ready = Next();
            Assert.Contains("READY=1", ready);
            Assert.Contains("STATUS=listening on " + server.Address, ready);
            Assert.Contains(server.Output(), l => l.Contains("pelagrin-server ", StringComparison.Ordinal) && l.Contains("listening on", StringComparison.Ordinal));

            using (var kill = Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            // Reads the very next datagram, so the server may send nothing else between ready and
            // stopping.
            Assert.Contains("STOPPING=1", Next());
            // The stopping message comes before the process ends, so the exit is polled for, up to
            // 30 seconds. Only then is the output searched for the closing line.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!server.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.True(server.HasExited, "the server did not stop on SIGTERM");
            Assert.Contains(server.Output(), l => l.Contains("stopped; store SQLite", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
