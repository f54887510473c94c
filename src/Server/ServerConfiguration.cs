using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Pelagrin.Server;

/// <summary>
/// The stand-alone server's settings, each source over the one before: the defaults, an optional JSON file
/// (<c>--config FILE</c> or <c>PELAGRIN_CONFIG</c>), <c>PELAGRIN_*</c> environment variables (<c>__</c> between
/// section and key, e.g. <c>PELAGRIN_ECONOMY__LEVELCOIN</c>), the command line. The build settings file
/// (<c>assets/Config/settings.json</c>, or <c>SettingsFile</c>) comes first of all for the keys and the game number.
/// </summary>
public static class ServerConfiguration
{
    public const string EnvironmentPrefix = "PELAGRIN_";

    // The variables the server read before it had a configuration; they keep their meaning.
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["DB"] = "Database",
        ["AES_KEY"] = "Settings:AesKey",
        ["API_KEY"] = "Settings:ApiKey",
        ["CONFIG"] = "Config",
    };

    private static void Strict(BinderOptions o) => o.ErrorOnUnknownConfiguration = true;

    /// <summary>
    /// Builds the configuration: <paramref name="commandLine"/> holds the keys the command line set,
    /// <paramref name="environment"/> the process environment (by default the real one).
    /// </summary>
    public static IConfigurationRoot Build(IReadOnlyDictionary<string, string?> commandLine, IDictionary? environment = null)
    {
        var fromEnvironment = FromEnvironment(environment ?? Environment.GetEnvironmentVariables());
        var file = commandLine.GetValueOrDefault("Config") ?? fromEnvironment.GetValueOrDefault("Config");
        var builder = new ConfigurationBuilder();
        if (!string.IsNullOrEmpty(file))
        {
            var path = Path.GetFullPath(file);
            if (!File.Exists(path)) throw new ArgumentException($"configuration file {path} does not exist");
            builder.AddJsonFile(path, optional: false, reloadOnChange: false);
        }
        return builder.AddInMemoryCollection(fromEnvironment).AddInMemoryCollection(commandLine).Build();
    }

    /// <summary>PELAGRIN_SECTION__KEY=value as "SECTION:KEY"; the old names under their new keys.</summary>
    public static Dictionary<string, string?> FromEnvironment(IDictionary environment)
    {
        var keys = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry e in environment)
        {
            // Set but empty counts as not set, as PELAGRIN_AES_KEY= always did.
            if (e.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)
                || e.Value is not string { Length: > 0 } value) continue;
            var rest = name[EnvironmentPrefix.Length..];
            keys[Aliases.GetValueOrDefault(rest) ?? rest.Replace("__", ":", StringComparison.Ordinal)] = value;
        }
        return keys;
    }

    /// <summary>
    /// The server's options from <paramref name="config"/>. A key the server does not know in Economy, Limits
    /// or Settings, or a value of the wrong kind, is refused with its name, so a typing error cannot pass silently.
    /// </summary>
    public static ServerOptions ToOptions(IConfiguration config, Func<string> defaultDataDir)
    {
        var options = new ServerOptions { DataDir = Text(config, "DataDir") ?? defaultDataDir(), Configuration = config };
        if (Text(config, "Urls") is { } urls) options.Urls = urls;
        options.Database = Text(config, "Database");
        options.TrustedProxies = Text(config, "TrustedProxies");
        Protocol.ClientAddresses.Parse(options.TrustedProxies); // a typing error stops the start, naming the entry
        if (config.GetValue<double?>("AutoReviewSeconds") is { } seconds)
        {
            if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentException("AutoReviewSeconds needs a number of seconds, 0 or more");
            options.AutoReview = TimeSpan.FromSeconds(seconds);
        }
        options.Prometheus = config.GetValue("Prometheus", false);
        options.Development = config.GetValue<bool?>("Development");
        config.GetSection("SignIn").Bind(options.SignIn, Strict);
        options.LogFormat = config.GetValue("LogFormat", ServerLogFormat.Simple);
        // The hint price moved to the shared settings, which the game reads too: an old key that agrees with
        // them is let through, one that differs is refused here rather than by every purchase.
        var oldHintPrice = Text(config, "Economy:HintPrice");
        IConfiguration economy = config.GetSection("Economy");
        if (oldHintPrice != null)
            economy = new ConfigurationBuilder().AddInMemoryCollection(economy.AsEnumerable(makePathsRelative: true)
                .Where(kv => !string.Equals(kv.Key, "HintPrice", StringComparison.OrdinalIgnoreCase))).Build();
        economy.Bind(options.Economy, Strict);
        config.GetSection("Limits").Bind(options.Limits, Strict);

        var settings = ServerSettings.Load(Text(config, "SettingsFile"), _ => null) with { };
        config.GetSection("Settings").Bind(settings, Strict);
        if (settings.AesKey.Length == 0 || settings.ApiKey.Length == 0 || settings.GameEnum <= 0)
            throw new ArgumentException("the settings lack the pass phrase, the API key or gameEnum");
        if (settings.HintPrice <= 0)
            throw new ArgumentException("Settings:HintPrice needs a whole number of coins above 0");
        if (oldHintPrice != null && oldHintPrice != settings.HintPrice.ToString(CultureInfo.InvariantCulture))
            throw new ArgumentException($"Economy:HintPrice {oldHintPrice} differs from the hint price the game is given " +
                $"({settings.HintPrice}): set HintPrice in the settings file both read, or Settings:HintPrice");
        options.Settings = settings;
        // The daily pool sits beside the settings file, wherever that is.
        options.DailyPool = Text(config, "DailyPool")
            ?? (Text(config, "SettingsFile") is { } file ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, Rules.DailyPool.FileName) : null);
        return options;
    }

    private static string? Text(IConfiguration config, string key) => config[key] is { Length: > 0 } v ? v : null;
}

/// <summary>How the console log is written: one line per event, or one JSON object per line for log collectors.</summary>
public enum ServerLogFormat
{
    Simple,
    Json,
}
