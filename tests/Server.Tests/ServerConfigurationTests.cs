/*
 * Builds the server's options from made-up command lines, environments and JSON files, and checks
 * which value wins, which are derived and which are refused. Nearly all of it goes through one
 * helper that chains ServerConfiguration.Build and ToOptions without starting a server. The
 * environment is passed in as a dictionary, so the process's own variables play no part. Files are
 * written to a temporary folder that belongs to one test case and is deleted after it.
 */
using System.Collections;

namespace Pelagrin.Server.Tests;

/// <summary>Where the stand-alone server's settings come from, and which source wins.</summary>
public sealed class ServerConfigurationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and fixed
    /// file names cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pelagrin-config-test-").FullName;

    /// <summary>
    /// Inside this class the name File means this method, which is why the body has to spell out
    /// System.IO.File.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The base that other sources override. It leaves out HintPrice, so tests that use it also see
    /// that figure's default.
    /// </summary>
    private string SettingsFile() => File("settings.json", """
        { "gameEnum": 7, "gameType": 4, "AesKey": "file-pass-phrase", "ApiKey": "file-api-key", "SignInSigningKey": "file-signing" }
        """);

    /// <summary>
    /// The last argument supplies the data folder when no source names one. The path is only
    /// compared as text and need not exist.
    /// </summary>
    private static ServerOptions Read(IReadOnlyDictionary<string, string?> commandLine, IDictionary environment) =>
        ServerConfiguration.ToOptions(ServerConfiguration.Build(commandLine, environment), () => "/default/data");

    [Theory]
    [InlineData(false, false, false, "default")]
    [InlineData(true, false, false, "file")]
    [InlineData(true, true, false, "environment")]
    [InlineData(false, true, false, "environment")]
    [InlineData(true, true, true, "command line")]
    [InlineData(true, false, true, "command line")]
    public void Command_line_beats_environment_beats_file_beats_default(bool file, bool environment, bool commandLine, string winner)
    {
        var settings = SettingsFile();
        // Set in every row, so even with all three flags off the API key comes from the settings
        // file while the other four values are built-in defaults.
        var env = new Hashtable { ["PELAGRIN_SETTINGSFILE"] = settings };
        var cli = new Dictionary<string, string?>();
        if (file)
        {
            // The configuration file is itself named by a command-line key, yet its contents rank
            // below the environment, as the row (true, true, false) shows.
            cli["Config"] = File("server.json", """
                { "Urls": "http://127.0.0.1:7001", "Database": "Host=file.example", "DataDir": "/file/data",
                  "Economy": { "LevelCoin": 150 }, "Settings": { "ApiKey": "json-api-key" } }
                """);
        }
        if (environment)
        {
            // Today's names (PELAGRIN_DB, PELAGRIN_API_KEY) and the sectioned ones side by side.
            env["PELAGRIN_URLS"] = "http://127.0.0.1:7002";
            env["PELAGRIN_DB"] = "Host=env.example";
            env["PELAGRIN_DATADIR"] = "/env/data";
            env["PELAGRIN_ECONOMY__LEVELCOIN"] = "250";
            env["PELAGRIN_API_KEY"] = "env-api-key";
        }
        if (commandLine)
        {
            cli["Urls"] = "http://127.0.0.1:7003";
            cli["Database"] = "Host=cli.example";
            cli["DataDir"] = "/cli/data";
            // Command-line keys already have the colon form that environment variables write with
            // a double underscore.
            cli["Economy:LevelCoin"] = "350";
            cli["Settings:ApiKey"] = "cli-api-key";
        }

        var o = Read(cli, env);

        // Each source has its own value for all five settings, LevelCoin being 100, 150, 250 or
        // 350, so a wrong result tells which source it came from.
        var expected = winner switch
        {
            "default" => ("http://127.0.0.1:6001", (string?)null, "/default/data", 100, "file-api-key"),
            "file" => ("http://127.0.0.1:7001", "Host=file.example", "/file/data", 150, "json-api-key"),
            "environment" => ("http://127.0.0.1:7002", "Host=env.example", "/env/data", 250, "env-api-key"),
            _ => ("http://127.0.0.1:7003", "Host=cli.example", "/cli/data", 350, "cli-api-key"),
        };
        Assert.Equal(expected, (o.Urls, o.Database, o.DataDir, o.Economy.LevelCoin, o.Settings!.ApiKey));
        // What no source names keeps the settings file's value.
        Assert.Equal(("file-pass-phrase", 7, "file-signing"), (o.Settings.AesKey, o.Settings.GameEnum, o.Settings.SignInSigningKey));
    }

    [Fact]
    public void Sections_bind_to_the_rules_figures_and_the_old_variables_keep_their_meaning()
    {
        // OTHER_DB lacks the PELAGRIN_ prefix and must be ignored; the null Database below proves
        // it.
        var env = new Hashtable
        {
            ["PELAGRIN_SETTINGSFILE"] = SettingsFile(),
            ["PELAGRIN_AES_KEY"] = "env-pass-phrase",
            ["PELAGRIN_LIMITS__MINSETTLETIME"] = "00:00:01.5",
            ["PELAGRIN_LIMITS__DEVICEACCOUNTSPERCLIENT"] = "3",
            ["PELAGRIN_AUTOREVIEWSECONDS"] = "30",
            ["PELAGRIN_LOGFORMAT"] = "json",
            ["PELAGRIN_PROMETHEUS"] = "true",
            ["OTHER_DB"] = "Host=not-ours",
        };
        var o = Read(new Dictionary<string, string?>(), env);
        Assert.Equal("env-pass-phrase", o.Settings!.AesKey);
        Assert.Equal(TimeSpan.FromSeconds(1.5), o.Limits.MinSettleTime);
        Assert.Equal(3, o.Limits.DeviceAccountsPerClient);
        // Naming two figures of a section must leave its others at their defaults, here taken from
        // a fresh ServerLimits.
        Assert.Equal(new ServerLimits().TokenLifetime, o.Limits.TokenLifetime);
        Assert.Equal(TimeSpan.FromSeconds(30), o.AutoReview);
        Assert.Equal(ServerLogFormat.Json, o.LogFormat);
        Assert.True(o.Prometheus);
        Assert.Null(o.Database);
        // Set but empty is not set, as PELAGRIN_AES_KEY= always meant.
        env["PELAGRIN_AES_KEY"] = "";
        Assert.Equal("file-pass-phrase", Read(new Dictionary<string, string?>(), env).Settings!.AesKey);
        // The host sees the same configuration (its Logging and Kestrel sections).
        Assert.Equal("3", o.Configuration!["Limits:DeviceAccountsPerClient"]);
    }

    [Fact]
    public void The_daily_pool_sits_beside_the_settings_file_unless_named()
    {
        var env = new Hashtable { ["PELAGRIN_SETTINGSFILE"] = SettingsFile() };
        // No Daily.csv is written here, so the path is worked out from the settings file's folder
        // without the pool having to exist.
        Assert.Equal(Path.Combine(_dir, "Daily.csv"), Read(new Dictionary<string, string?>(), env).DailyPool);
        env["PELAGRIN_DAILYPOOL"] = "/pools/daily.csv";
        Assert.Equal("/pools/daily.csv", Read(new Dictionary<string, string?>(), env).DailyPool);
    }

    /// <summary>
    /// The third column is the text the message must contain: the key at fault or, for a missing
    /// file, its path. The row with Economy:HintPrice 500 is refused because it disagrees with the
    /// shared price, 1000 by default.
    /// </summary>
    [Theory]
    [InlineData("PELAGRIN_ECONOMY__LEVELCOINS", "1", "LEVELCOINS")]
    [InlineData("PELAGRIN_LIMITS__MINSETTLETIME", "soon", "Limits:MinSettleTime")]
    [InlineData("PELAGRIN_AUTOREVIEWSECONDS", "-1", "AutoReviewSeconds")]
    [InlineData("PELAGRIN_CONFIG", "/no/such/pelagrin.json", "/no/such/pelagrin.json")]
    [InlineData("PELAGRIN_SETTINGS__GAMEENUM", "0", "gameEnum")]
    [InlineData("PELAGRIN_SETTINGS__HINTPRICE", "0", "Settings:HintPrice")]
    [InlineData("PELAGRIN_ECONOMY__HINTPRICE", "500", "Economy:HintPrice 500")]
    [InlineData("PELAGRIN_SIGNIN__GOOGLE__KEYSET", "https://keys.example.com", "KEYSET")]
    [InlineData("PELAGRIN_DEVELOPMENT", "sometimes", "Development")]
    public void A_setting_it_cannot_use_is_refused_by_name(string variable, string value, string named)
    {
        var env = new Hashtable { ["PELAGRIN_SETTINGSFILE"] = SettingsFile(), [variable] = value };
        var e = Assert.ThrowsAny<Exception>(() => Read(new Dictionary<string, string?>(), env));
        // ThrowsAny accepts any exception, so this line narrows it to the two kinds meant for bad
        // settings; a null reference, say, still fails the test.
        Assert.True(e is ArgumentException or InvalidOperationException, e.ToString());
        Assert.Contains(named, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The environment's 300 beats the file's 500. The economy key passes only where it repeats the
    /// price in force: 1000 by default, or the file's 500.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 1000)]
    [InlineData(500, null, null, 500)]
    [InlineData(500, "300", null, 300)]
    [InlineData(null, null, "1000", 1000)]
    [InlineData(500, null, "500", 500)]
    public void The_hint_price_is_the_shared_one_and_an_old_economy_key_that_agrees_still_starts(int? inFile,
        string? settingsKey, string? economyKey, int price)
    {
        // With two dollar signs only double braces interpolate, so the single ones stay as JSON.
        var settings = inFile is { } p
            ? File("priced.json", $$"""{ "gameEnum": 7, "AesKey": "a", "ApiKey": "k", "HintPrice": {{p}} }""")
            : SettingsFile();
        var env = new Hashtable { ["PELAGRIN_SETTINGSFILE"] = settings };
        if (settingsKey != null) env["PELAGRIN_SETTINGS__HINTPRICE"] = settingsKey;
        if (economyKey != null) env["PELAGRIN_ECONOMY__HINTPRICE"] = economyKey;
        Assert.Equal(price, Read(new Dictionary<string, string?>(), env).Settings!.HintPrice);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error must not turn a passed test into
        // a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
