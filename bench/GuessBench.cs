using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pelagrin.Protocol;
using Pelagrin.Server;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Bench;

/// <summary>
/// An honest player's request latency (GetExchangeState, one after another) while 8 connections guess the
/// password of a registered e-mail address, against the same player's latency on a quiet server; with the
/// shipped limits, with the shipped limits while the 8 sign in with the right password over and over (every
/// one a hash), and with the limits lifted (the hashing alone). Then the timing of a failed sign-in to a
/// registered and to an unknown address. SQLite by default, the store "--db CONNECTION" names, or with
/// "--postgres" a throwaway PostgreSQL cluster.
/// </summary>
public sealed partial class GuessBench : IBenchmark
{
    public string Name => "guess";

    private const int Guessers = 8;

    /// <summary>
    /// Server and client share these: Call enciphers with the same AesKey and sends the same ApiKey
    /// that the server is started with.
    /// </summary>
    private static readonly ServerSettings Settings = new()
    {
        AesKey = new string('P', 99),
        ApiKey = new string('k', 32),
        GameEnum = 7,
    };

    // The honest player sends one request after another, far more than a person: the game-operation limits are
    // not what this measures, so they are lifted throughout.
    private static readonly ServerLimits Shipped = new() { GameOperationsPerPlayer = int.MaxValue, GameOperationsPerClient = int.MaxValue };

    private static readonly ServerLimits Lifted = Shipped with
    {
        LoginFailuresPerAddress = int.MaxValue,
        LoginFailuresPerClient = int.MaxValue,
        PasswordHashesPerClient = int.MaxValue,
    };

    [GeneratedRegex(@"code is (\d{6})")]
    private static partial Regex CodePattern();

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        using var store = BenchStore.From(ref args, "guess");
        if (store == null) return;
        var database = store.Database;
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;

        foreach (var (label, limits, right) in new[]
                 {
                     ("shipped limits", Shipped, false), ("shipped limits, right passwords", Shipped, true),
                     ("limits lifted", Lifted, false),
                 })
            await Measure(label, limits, database, seconds, timing: limits == Lifted, right);
    }

    private static async Task Measure(string label, ServerLimits limits, string? database, double seconds, bool timing, bool rightPassword)
    {
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-bench-" + Guid.NewGuid().ToString("N"));
        await using var server = await ReferenceServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dir,
            Database = database,
            Settings = Settings,
            ConsoleLog = false,
            Limits = limits,
        });
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Guessers * 2 });
        using var cipher = new PayloadCipher(Settings.AesKey);
        var cipherLock = new object();

        async Task<JsonElement> Call(string api, string payload)
        {
            string content;
            lock (cipherLock) content = cipher.EncryptToHex(payload);
            using var form = new FormUrlEncodedContent(
            [
                new("content", content), new("gameType", "4"), new("gameEnum", "7"),
                new("key", Settings.ApiKey), new("api", "TamuGameCoinHttpLogicApi_" + api),
            ]);
            using var response = await http.PostAsync(server.ApiUrl, form);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }

        string MailLogin(string mail, string password) =>
            $"machineCode=bench-mail&loginType=4&accessToken=1&mailAccount={mail}&password={password}";

        // Each run its own address (a shared database keeps the counters of earlier runs), and its own outbox.
        var victim = $"victim-{Guid.NewGuid():N}@example.com";
        if ((await Call("MailCodeGet", "mailAccount=" + victim)).GetProperty("code").ToString() == ReplyCodes.Ok)
        {
            var mailFile = Directory.GetFiles(Path.Combine(dir, "outbox")).Single();
            var code = CodePattern().Match(await File.ReadAllTextAsync(mailFile)).Groups[1].Value;
            var registered = await Call("MailRegister", $"machineCode=bench-mail&mailAccount={victim}&password=right-password&code={code}");
            if (registered.GetProperty("code").ToString() != ReplyCodes.Ok) throw new InvalidOperationException(registered.ToString());
        }

        // A new device each time: a device account signs in again only with the secret it was given.
        var login = (await Call("Login", $"machineCode=bench-honest-{Guid.NewGuid():N}&loginType=5&accessToken=1")).GetProperty("content");
        var honest = $"rid={login.GetProperty("rid").GetString()}&token={login.GetProperty("token").GetString()}";

        async Task<double[]> HonestFor(double duration)
        {
            var samples = new List<double>();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < duration)
            {
                var t0 = Stopwatch.GetTimestamp();
                var r = await Call("GetExchangeState", honest);
                if (r.GetProperty("code").ToString() != ReplyCodes.Ok) throw new InvalidOperationException(r.ToString());
                samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            return [.. samples.Order()];
        }

        await HonestFor(1); // warm-up
        var quiet = await HonestFor(seconds);

        long guesses = 0;
        using var stop = new CancellationTokenSource();
        var hashedBefore = server.Context.PasswordHashings;
        var guessers = Enumerable.Range(0, Guessers).Select(g => Task.Run(async () =>
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                await Call("Login", MailLogin(victim, rightPassword ? "right-password" : $"guess-{g}-{n}"));
                Interlocked.Increment(ref guesses);
            }
        })).ToList();
        var busy = await HonestFor(seconds);
        stop.Cancel();
        await Task.WhenAll(guessers);
        var hashed = server.Context.PasswordHashings - hashedBefore;

        double Median(double[] s) => s[s.Length / 2];
        double P90(double[] s) => s[s.Length * 9 / 10];
        Console.WriteLine($"{server.Context.Db.Dialect}, {label}: honest GetExchangeState median {Median(quiet):F2} ms quiet (p90 {P90(quiet):F2}), " +
                          $"{Median(busy):F2} ms while {Guessers} connections guess (p90 {P90(busy):F2}) = {Median(busy) / Median(quiet):F2}x (goal <= 2x); " +
                          $"{guesses / seconds:F0} sign-ins/s, {hashed} hashed");

        if (timing)
        {
            async Task<double> FailedLogin(string mail)
            {
                var samples = new List<double>();
                for (var i = 0; i < 100; i++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    await Call("Login", MailLogin(mail, "wrong-" + i));
                    samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                return samples.Order().ElementAt(samples.Count / 2);
            }
            var known = await FailedLogin(victim);
            var unknown = await FailedLogin("nobody@example.com");
            Console.WriteLine($"{server.Context.Db.Dialect}: failed e-mail sign-in median {known:F1} ms to a registered address, {unknown:F1} ms to an unknown one");
        }

        await server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
