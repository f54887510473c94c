using System.Globalization;
using System.Runtime.InteropServices;
using Pelagrin.Server;
using Pelagrin.Server.Rules;
using Pelagrin.Server.Storage;

// pelagrin-server [--urls URL] [--data-dir DIR] [--db CONNECTION] [--auto-review SECONDS]
// pelagrin-server review approve|reject RID [--data-dir DIR] [--db CONNECTION]
string urls = "http://127.0.0.1:6001", dataDir = DefaultDataDir();
// PELAGRIN_DB keeps a password off the command line, where other users of the machine could read it.
var database = Environment.GetEnvironmentVariable("PELAGRIN_DB");
TimeSpan? autoReview = null;
var rest = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--urls": urls = Next(); break;
        case "--data-dir": dataDir = Next(); break;
        case "--db": database = Next(); break;
        case "--auto-review":
            if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0)
                return Fail("--auto-review needs a number of seconds");
            autoReview = TimeSpan.FromSeconds(s);
            break;
        case "-h" or "--help":
            Console.WriteLine(Usage);
            return 0;
        default: rest.Add(args[i]); break;
    }
}

if (rest.Count > 0)
{
    if (rest.Count != 3 || rest[0] != "review" || rest[1] is not ("approve" or "reject")
        || !long.TryParse(rest[2], NumberStyles.None, CultureInfo.InvariantCulture, out var rid))
        return Fail(Usage);
    var economy = new Economy();
    using var db = OpenOrNull(database, dataDir);
    if (db == null) return 2;
    var approve = rest[1] == "approve";
    var done = db.Run(sql => CashOut.Review(sql, rid, approve, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), economy.ExchangeCoinPer));
    if (!done) return Fail($"player {rid} has no exchange under review");
    Console.WriteLine($"exchange of player {rid} {(approve ? "approved (state 4)" : "rejected (state 7), coins returned")}");
    return 0;
}

ReferenceServer server;
try
{
    server = await ReferenceServer.StartAsync(new ServerOptions { Urls = urls, DataDir = dataDir, Database = database, AutoReview = autoReview });
}
catch (ArgumentException e)
{
    return Fail(e.Message);
}
catch (Npgsql.NpgsqlException e)
{
    return Fail("database: " + e.Message);
}
await using var running = server;
var quit = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; quit.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => quit.TrySetResult();
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; quit.TrySetResult(); });
await quit.Task;
return 0;

static Database? OpenOrNull(string? setting, string dataDir)
{
    try
    {
        return Database.Open(setting, dataDir);
    }
    catch (ArgumentException e)
    {
        Fail(e.Message);
        return null;
    }
    catch (Npgsql.NpgsqlException e)
    {
        Fail("database: " + e.Message);
        return null;
    }
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 2;
}

// Beside the game's own data: the folder its built-in server uses too.
static string DefaultDataDir() => Pelagrin.Protocol.DataFolder.DefaultForServer();

internal static partial class Program
{
    private const string Usage =
        "usage: pelagrin-server [--urls URL] [--data-dir DIR] [--db CONNECTION] [--auto-review SECONDS]\n" +
        "       pelagrin-server review approve|reject RID [--data-dir DIR] [--db CONNECTION]\n" +
        "CONNECTION (or PELAGRIN_DB): a PostgreSQL connection string \"Host=...;Database=...;Username=...\";\n" +
        "by default the SQLite file pelagrin-server.db in the data folder.";
}
