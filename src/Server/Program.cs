/*
 * Runs the game server, or one of the operator's commands on its store, from a command line. The
 * options given are laid over the configuration by WithOptions, which passes the result to the
 * chosen action. Without a subcommand that is Serve, which runs until a stop signal; review,
 * ledger and audit go through WithStore, which opens an existing store, brings its ledger up to
 * date and disposes it afterwards. Exit code 0 means success, 1 that audit found differences, and
 * 2 a usage, configuration or start-up failure or a player the command cannot act on.
 */
using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Hosting.Systemd;
using Pelagrin.Server;
using Pelagrin.Server.Rules;
using Pelagrin.Server.Storage;

// Every option also has a configuration key (JSON file, PELAGRIN_* variable); the command line wins.
var urls = new Option<string?>("--urls") { Description = "Where to listen [default: http://127.0.0.1:6001] (key Urls)", HelpName = "URL" };
// Recursive lets the subcommands take this option too, as --db and --config do, because they must
// find the same store as the server. Options that only shape a running server stay on the root.
var dataDir = new Option<string?>("--data-dir")
{
    Description = "Data folder: the SQLite database, the mail outbox [default: $XDG_DATA_HOME/pelagrin/server] (key DataDir)",
    HelpName = "DIR",
    Recursive = true,
};
var database = new Option<string?>("--db")
{
    Description = "The store: a PostgreSQL connection string \"Host=...;Database=...;Username=...\", or \"Data Source=FILE\" " +
                  "for SQLite; default: SQLite in the data folder (key Database; PELAGRIN_DB keeps a password off the command line)",
    HelpName = "CONNECTION",
    Recursive = true,
};
var config = new Option<string?>("--config") { Description = "A JSON file of settings (also PELAGRIN_CONFIG)", HelpName = "FILE", Recursive = true };
var autoReview = new Option<double?>("--auto-review")
{
    Description = "Approve exchanges that have waited SECONDS, for development (key AutoReviewSeconds)",
    HelpName = "SECONDS",
};
autoReview.Validators.Add(r =>
{
    // Written as a negated comparison so that NaN is refused along with negative numbers; a plain
    // s < 0 would let NaN pass. Zero is accepted.
    if (r.GetValueOrDefault<double?>() is { } s && !(s >= 0)) r.AddError("--auto-review needs a number of seconds");
});
var prometheus = new Option<bool>("--prometheus") { Description = "Serve the metrics for Prometheus at /metrics (key Prometheus)" };
var development = new Option<bool>("--development")
{
    Description = "A development server on any address: it takes the keys the game ships with and the sign-in " +
                  "stand-ins' tokens, as a server on loopback does (key Development)",
};
var logFormat = new Option<ServerLogFormat?>("--log-format")
{
    Description = "Console log: simple lines, or json, one object per line for a log collector (key LogFormat)",
    HelpName = "simple|json",
};

var rid = new Argument<long>("RID") { Description = "The player whose exchange is under review" };
var approve = new Command("approve", "Pay the player's exchange (state 4, a marquee line)") { rid };
var reject = new Command("reject", "Fail the player's exchange (state 7) and return the coins") { rid };
var list = new Command("list", "Show the exchanges waiting for review: rid, amount, account, requested at");
var review = new Command("review", "Settle cash-outs") { list, approve, reject };
var ledgerRid = new Argument<long>("RID") { Description = "The player whose coins to show" };
var ledger = new Command("ledger", "Show a player's coin history: every change with its source and reference, oldest first") { ledgerRid };
var audit = new Command("audit", "Check that every balance equals the sum of its ledger; exit 1 listing the accounts that differ");
var root = new RootCommand("pelagrin-server, the reference game server for Pelagrin")
{
    urls, dataDir, database, config, autoReview, prometheus, development, logFormat, review, ledger, audit,
};

// The root's own action, so a command line without a subcommand starts the server.
root.SetAction((parsed, _) => WithOptions(parsed, Serve));
// The operator's commands run synchronously; Task.FromResult only fits their exit code to the
// signature WithOptions expects.
list.SetAction((parsed, _) => WithOptions(parsed, options => Task.FromResult(WithStore(options, db => ListPending(db, options)))));
approve.SetAction((parsed, _) => WithOptions(parsed, options => Task.FromResult(WithStore(options, db => Review(db, options, parsed.GetValue(rid), true)))));
reject.SetAction((parsed, _) => WithOptions(parsed, options => Task.FromResult(WithStore(options, db => Review(db, options, parsed.GetValue(rid), false)))));
ledger.SetAction((parsed, _) => WithOptions(parsed, options => Task.FromResult(WithStore(options, db => ShowLedger(db, parsed.GetValue(ledgerRid))))));
audit.SetAction((parsed, _) => WithOptions(parsed, options => Task.FromResult(WithStore(options, Audit))));

// The number the start line logs, not the SDK's raw one with the whole commit appended.
foreach (var option in root.Options.OfType<VersionOption>()) option.Action = new PrintVersion();

var result = root.Parse(args);
// Handled before invocation so that a mistyped command line ends with 2, the same code Fail
// returns, and stays distinct from the 1 that audit uses for differences.
if (result.Errors.Count > 0)
{
    foreach (var e in result.Errors) Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("pelagrin-server --help shows the options");
    return 2;
}
return await result.InvokeAsync();

// The configuration with the options given on this command line on top.
async Task<int> WithOptions(ParseResult parsed, Func<ServerOptions, Task<int>> run)
{
    // Holds only what was typed, under the configuration's key names; a key missing here leaves
    // the file's or variable's value in force.
    var given = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
    void Put<T>(Option<T> option, string key, Func<T, string?> text)
    {
        // Implicit marks a result the parser supplied without the user typing the option. Skipping
        // those, and null values, keeps an absent option from overriding the configuration.
        if (parsed.GetResult(option) is { Implicit: false } && parsed.GetValue(option) is { } v) given[key] = text(v);
    }
    Put(urls, "Urls", v => v);
    Put(dataDir, "DataDir", v => v);
    Put(database, "Database", v => v);
    Put(config, "Config", v => v);
    // The invariant culture keeps 1.5 as "1.5"; under a culture with a decimal comma it would
    // become "1,5".
    Put(autoReview, "AutoReviewSeconds", v => v?.ToString(CultureInfo.InvariantCulture));
    Put(logFormat, "LogFormat", v => v?.ToString());
    // A switch only adds "true". When it is not set nothing is written, so a value from the
    // configuration stands.
    if (parsed.GetValue(prometheus)) given["Prometheus"] = "true";
    if (parsed.GetValue(development)) given["Development"] = "true";
    ServerOptions options;
    try
    {
        options = ServerConfiguration.ToOptions(ServerConfiguration.Build(given), DefaultDataDir);
    }
    catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException or IOException or FormatException)
    {
        return Fail("configuration: " + e.Message);
    }
    // Outside the try, so an exception from the command itself is not reported as a configuration
    // error.
    return await run(options);
}

static async Task<int> Serve(ServerOptions options)
{
    ReferenceServer server;
    try
    {
        // The filter below catches only causes StartFailure has a line for; any other exception
        // passes on with its trace.
        server = await ReferenceServer.StartAsync(options);
    }
    catch (Exception e) when (StartFailure(e) is { } line)
    {
        return Fail(line);
    }
    // Ties the server's disposal to leaving this method, so each stop path must let the method
    // return instead of ending the process.
    await using var running = server;
    // Completed by whichever stop request comes first; TrySetResult lets later ones pass without
    // throwing.
    var quit = new TaskCompletionSource();
    // Cancel = true suppresses the default end of the process on Ctrl+C, which would skip the
    // disposal. The SIGTERM handler below does the same for its signal.
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.TrySetResult(); };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.TrySetResult();
    using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit.TrySetResult(); });
    // Under a unit of Type=notify, systemd counts the server as started once it listens, not at exec.
    var systemd = new SystemdNotifier();
    if (systemd.IsEnabled) systemd.Notify(new ServiceState($"READY=1\nSTATUS=listening on {server.Address}\nMAINPID={Environment.ProcessId}"));
    await quit.Task;
    // Sent before the return disposes the server, so systemd hears of the stop before the shutdown
    // work begins.
    if (systemd.IsEnabled) systemd.Notify(ServiceState.Stopping);
    return 0;
}

// Opens the store, runs one command on it and returns that command's exit code. A missing SQLite
// file is refused before Database.Open is reached; where SqlitePath gives no path, the file check
// is skipped.
static int WithStore(ServerOptions options, Func<Database, int> run)
{
    Database db;
    try
    {
        // The operator's commands work on a store that exists: a mistyped folder would otherwise get an empty
        // store that reads as "nothing wrong".
        if (Database.SqlitePath(options.Database, options.DataDir) is { } path && !File.Exists(path))
            return Fail(!Directory.Exists(options.DataDir) ? $"data folder {options.DataDir} does not exist"
                : string.IsNullOrWhiteSpace(options.Database) ? $"no server database in {options.DataDir} (--data-dir names the server's data folder)"
                : $"no database at {path}");
        db = Database.Open(options.Database, options.DataDir);
    }
    catch (Exception e) when (StartFailure(e) is { } line)
    {
        return Fail(line);
    }
    // Outside the try, so only failures to open the store are shortened to one line; a fault in
    // the ledger step or the command keeps its trace.
    using (db)
    {
        // Data from before the ledger gets its opening rows first, as a starting server would give them.
        ReferenceServer.OpenLedgerAsync(db, DateTimeOffset.UtcNow, options.Economy).GetAwaiter().GetResult();
        return run(db);
    }
}

static int ShowLedger(Database db, long rid)
{
    var entries = db.Run(sql => Ledger.History(sql, rid));
    // Null is read as an unknown player and ends with 2; a player with an empty history still gets
    // the header row and 0.
    if (entries == null) return Fail($"player {rid} does not exist");
    var rows = entries.Select(e => new[]
    {
        UtcText(e.At), e.Source, e.Reference.Length == 0 ? "-" : Printable(e.Reference), Ledger.Amount(e.Amount), e.Balance.ToString("0.##", CultureInfo.InvariantCulture),
    }).Prepend(["at", "source", "reference", "amount", "balance"]).ToList();
    PrintTable(rows);
    return 0;
}

// Returns 1 when any account differs, so a script can act on the exit code without reading the
// table. The difference is balance minus ledger sum: a balance of 120 against a sum of 100 gives
// 20, and a negative figure means the ledger holds more than the balance.
static int Audit(Database db)
{
    var (accounts, differences) = db.Run(Ledger.Audit);
    if (differences.Count == 0)
    {
        Console.WriteLine($"audit: {accounts} account(s), every balance equals the sum of its ledger");
        return 0;
    }
    Console.WriteLine($"audit: {differences.Count} of {accounts} account(s) differ from their ledger");
    PrintTable([.. differences.Select(d => new[]
    {
        d.Rid.ToString(CultureInfo.InvariantCulture), d.Balance.ToString("0.##", CultureInfo.InvariantCulture),
        d.Sum.ToString("0.##", CultureInfo.InvariantCulture), Ledger.Amount(d.Balance - d.Sum),
    }).Prepend(["rid", "balance", "ledger", "difference"])]);
    return 1;
}

// Expects seconds, not milliseconds; 0 prints as 1970-01-01 00:00:00 UTC.
static string UtcText(long unixSeconds) =>
    DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

// Columns padded to their widest cell; the last one is left as it is.
static void PrintTable(List<string[]> rows)
{
    // The first row sets the column count, so the list must not be empty and the other rows need
    // at least as many cells. Callers meet this by prepending a header.
    var n = rows[0].Length;
    // The header counts towards the width: "rid" above "1234" gives 4, so "rid" is padded by one
    // space before the two-space gap.
    var widths = Enumerable.Range(0, n).Select(i => rows.Max(r => r[i].Length)).ToArray();
    foreach (var r in rows) Console.WriteLine(string.Join("  ", r.Select((c, i) => i == n - 1 ? c : c.PadRight(widths[i]))).TrimEnd());
}

// One line for a cause the operator can mend; anything else is a fault and keeps its trace.
static string? StartFailure(Exception e) => e switch
{
    ServerStartException or ArgumentException => e.Message,
    Microsoft.Extensions.Options.OptionsValidationException v => "configuration: " + string.Join("; ", v.Failures),
    Npgsql.NpgsqlException => "database: " + e.Message,
    Microsoft.Data.Sqlite.SqliteException => "database: " + e.Message,
    // Kestrel's "Failed to bind to address ...: address already in use."
    IOException when e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException => e.Message,
    IOException or UnauthorizedAccessException => "start-up: " + e.Message,
    _ => null,
};

static int Review(Database db, ServerOptions options, long rid, bool approve)
{
    var done = db.Run(sql => CashOut.Review(sql, rid, approve, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), options.Economy.ExchangeCoinPer));
    // A false result changes the exit code to 2, and the confirmation below is printed only once
    // db.Run has returned true.
    if (!done) return Fail($"player {rid} has no exchange under review");
    Console.WriteLine($"exchange of player {rid} {(approve ? "approved (state 4)" : "rejected (state 7), coins returned")}");
    return 0;
}

static int ListPending(Database db, ServerOptions options)
{
    var pending = db.Run(CashOut.Pending);
    // An empty queue is a normal outcome, so it prints a line and exits with 0.
    if (pending.Count == 0)
    {
        Console.WriteLine("no exchange waits for review");
        return 0;
    }
    // The rate is configured as text with a decimal point, hence the invariant culture. An
    // exchange of 20000 coins at 0.00001 is listed as "20000 coins (0.20 USD)".
    var per = double.Parse(options.Economy.ExchangeCoinPer, CultureInfo.InvariantCulture);
    var rows = pending.Select(p => new[]
    {
        p.Rid.ToString(CultureInfo.InvariantCulture),
        string.Format(CultureInfo.InvariantCulture, "{0:0.##} coins ({1:F2} USD)", p.Coin, p.Coin * per),
        Printable(p.Account),
        UtcText(p.Requested),
        Shared(p),
    }).Prepend(["rid", "amount", "account", "requested at", "shared with accounts that cashed out"]).ToList();
    PrintTable(rows);
    return 0;
}

// A farm shows as many requests whose address or device other accounts that cashed out share.
static string Shared(CashOut.PendingExchange p)
{
    // Only counts above zero are named: two on the address and one on the device give "address: 2,
    // device: 1", and neither gives a dash.
    var parts = new List<string>();
    if (p.SameAddress > 0) parts.Add($"address: {p.SameAddress}");
    if (p.SameDevice > 0) parts.Add($"device: {p.SameDevice}");
    return parts.Count == 0 ? "-" : string.Join(", ", parts);
}

// The account is the player's text: no control character of it reaches the operator's terminal.
static string Printable(string text) => string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));

// Writes to standard error, which keeps messages out of redirected tables, and returns the code so
// a caller can report and leave in one statement.
static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}

// Beside the game's own data: the folder its built-in server uses too.
static string DefaultDataDir() => Pelagrin.Protocol.DataFolder.DefaultForServer();

/// <summary>
/// Takes the place of the version option's built-in action. It does not go through WithOptions, so
/// the version prints even when the configuration cannot be read.
/// </summary>
internal sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        // Uses the invocation's configured output instead of Console, so a caller that redirects
        // that output receives the version too.
        parseResult.InvocationConfiguration.Output.WriteLine(ReferenceServer.Version);
        return 0;
    }
}
