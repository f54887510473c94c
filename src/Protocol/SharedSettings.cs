using System.Text.Json;

namespace Pelagrin.Protocol;

/// <summary>
/// The build settings client and server share (<c>assets/Config/settings.json</c>), read in one place.
/// <c>PELAGRIN_AES_KEY</c> and <c>PELAGRIN_API_KEY</c> override the two secrets; neither is ever printed.
/// </summary>
public sealed record SharedSettings
{
    public const string DefaultWebUrl = "http://127.0.0.1:6001/API";
    public const string DefaultResourceUrl = "http://127.0.0.1:6001";
    public const int DefaultHintPrice = 1000;

    /// <summary>The settings file inside an asset folder.</summary>
    public static string PathIn(string assetDir) => Path.Combine(assetDir, "Config", "settings.json");

    /// <summary>The settings file of the assets beside the executable.</summary>
    public static string DefaultPath => PathIn(Path.Combine(AppContext.BaseDirectory, "assets"));

    public string WebUrl { get; init; } = DefaultWebUrl;
    public string ResourceUrl { get; init; } = DefaultResourceUrl;
    public string AesKey { get; init; } = "";
    public string ApiKey { get; init; } = "";
    /// <summary>The game number; 0 when the file gives none.</summary>
    public int GameEnum { get; init; }
    public int GameType { get; init; } = 4;
    public string GoogleWebClientId { get; init; } = "";
    public string SignInSigningKey { get; init; } = "";

    /// <summary>
    /// Coins one hint costs: the server charges it and the game asks for it and shows it, so both must read
    /// this one value. A value that is not a whole number above 0 counts as not given.
    /// </summary>
    public int HintPrice { get; init; } = DefaultHintPrice;

    /// <summary>Every key of the file, for the parts that read their own (store addresses, ad units, keys).</summary>
    public IReadOnlyDictionary<string, JsonElement> All { get; init; } = new Dictionary<string, JsonElement>();

    private static readonly JsonDocumentOptions FileOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads the file (comments and trailing commas allowed); a missing file gives the defaults.
    /// <paramref name="env"/> reads environment variables (default: the process's).
    /// </summary>
    public static SharedSettings Load(string path, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var all = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        if (File.Exists(path))
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(File.ReadAllText(path), FileOptions);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"settings file {path} is not valid JSON: {e.Message}", e);
            }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"settings file {path} does not hold a JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                    all[p.Name] = p.Value.Clone();
            }
        }
        string Text(string name, string fallback = "") =>
            all.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
        int Number(string name, int fallback) =>
            all.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : fallback;
        var aes = env("PELAGRIN_AES_KEY");
        var api = env("PELAGRIN_API_KEY");
        return new SharedSettings
        {
            WebUrl = Text("WebUrl", DefaultWebUrl),
            ResourceUrl = Text("ResourceUrl", DefaultResourceUrl),
            AesKey = string.IsNullOrEmpty(aes) ? Text("AesKey") : aes,
            ApiKey = string.IsNullOrEmpty(api) ? Text("ApiKey") : api,
            GameEnum = Number("gameEnum", 0),
            GameType = Number("gameType", 4),
            GoogleWebClientId = Text("GoogleWebClientId"),
            SignInSigningKey = Text("SignInSigningKey"),
            HintPrice = Number("HintPrice", DefaultHintPrice) is > 0 and var price ? price : DefaultHintPrice,
            All = all,
        };
    }

    // Keeps the secrets out of any log line or exception message that prints the record.
    public override string ToString() => $"SharedSettings {{ WebUrl = {WebUrl}, GameEnum = {GameEnum}, GameType = {GameType} }}";
}
