/*
 * Reads the settings JSON once into an object whose properties cannot be set after construction.
 * Load parses the file, looks up each property by name through small local helpers, and lets
 * non-empty environment values replace the two keys. A missing file or malformed JSON throws to
 * the caller, while a missing property gets a fallback.
 */
using System.Text.Json;

namespace Pelagrin.Game.net;

/// <summary>
/// The build settings (assets/Config/settings.json), shared with the reference server.
/// PELAGRIN_AES_KEY and PELAGRIN_API_KEY override the two secrets; neither is ever printed.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>
    /// Load assigns every property, so these initialisers count only for instances built without
    /// it.
    /// </summary>
    public string WebUrl { get; init; } = "http://127.0.0.1:6001/API";
    public string ResourceUrl { get; init; } = "http://127.0.0.1:6001";
    public int gameEnum { get; init; }
    public int gameType { get; init; } = 4;
    public string AesKey { get; init; } = "";
    public string ApiKey { get; init; } = "";
    public string GameStoreUrl { get; init; } = "";
    public string CoinbaseStoreUrl { get; init; } = "";
    public string GoogleWebClientId { get; init; } = "";
    public string SignInSigningKey { get; init; } = "";
    public IReadOnlyDictionary<string, string> AdUnits { get; init; } = new Dictionary<string, string>();
    public IReadOnlyDictionary<string, string> Attribution { get; init; } = new Dictionary<string, string>();

    public const string DefaultWebUrl = "http://127.0.0.1:6001/API";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "Config", "settings.json");

    /// <summary>
    /// Both parameters are optional: another path or a lookup function can stand in for the default
    /// file and the process environment.
    /// </summary>
    public static BuildSettings Load(string? path = null, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        path ??= DefaultPath;
        // Comments and trailing commas are accepted. The helpers copy values out as strings,
        // numbers and dictionaries, so nothing returned depends on the document once it is
        // disposed.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        var root = doc.RootElement;
        // A value of another JSON kind, such as a number or null, counts as missing and gives the
        // fallback.
        string Text(string name, string fallback = "") =>
            root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
        // A number that does not fit a 32-bit integer, such as 1.5, gives the fallback.
        int Number(string name, int fallback) => root.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) ? n : fallback;
        IReadOnlyDictionary<string, string> Map(string name)
        {
            var map = new Dictionary<string, string>();
            // Anything but an object gives an empty map, never null. Non-string values are kept as
            // text, so 12 becomes "12"; a repeated name keeps its last value.
            if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object)
                foreach (var p in v.EnumerateObject()) map[p.Name] = p.Value.ToString();
            return map;
        }
        var aes = env("PELAGRIN_AES_KEY");
        var api = env("PELAGRIN_API_KEY");
        return new BuildSettings
        {
            WebUrl = Text("WebUrl", DefaultWebUrl),
            ResourceUrl = Text("ResourceUrl"),
            gameEnum = Number("gameEnum", 0),
            gameType = Number("gameType", 4),
            AesKey = string.IsNullOrEmpty(aes) ? Text("AesKey") : aes,
            ApiKey = string.IsNullOrEmpty(api) ? Text("ApiKey") : api,
            GameStoreUrl = Text("GameStoreUrl"),
            CoinbaseStoreUrl = Text("CoinbaseStoreUrl"),
            GoogleWebClientId = Text("GoogleWebClientId"),
            SignInSigningKey = Text("SignInSigningKey"),
            AdUnits = Map("AdUnits"),
            Attribution = Map("Attribution"),
        };
    }

    /// <summary>
    /// Leaves out the keys so that an instance can be written to a log without them.
    /// </summary>
    public override string ToString() => $"BuildSettings {{ WebUrl = {WebUrl}, gameEnum = {gameEnum} }}";
}
