using System.Text.Json;
using System.Text.Json.Serialization;
using Pelagrin.Engine;
using Pelagrin.Game.net;

namespace Pelagrin.Game.shell;

/// <summary>
/// Build settings from <c>assets/Config/settings.json</c>; the pass phrase and the API key can be
/// overridden by <c>PELAGRIN_AES_KEY</c> and <c>PELAGRIN_API_KEY</c>, the endpoint by the command line.
/// </summary>
public sealed class GameSettings
{
    public string WebUrl { get; set; } = "http://127.0.0.1:6001/API";
    public string ResourceUrl { get; set; } = "http://127.0.0.1:6001";
    public string AesKey { get; set; } = "";
    public string ApiKey { get; set; } = "";
    public int gameEnum { get; set; } = 7;
    public int gameType { get; set; } = 4;
    public AttributionKeys Attribution { get; set; } = new();
    /// <summary>The picture shown when a caller asks for an empty address.</summary>
    public string DefaultImageUrl { get; set; } = "";

    /// <summary>Every other key of the file, for the parts of the game that read their own settings.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement> Extra { get; set; } = new();

    /// <summary>The attribution SDK's developer key and application id.</summary>
    public sealed class AttributionKeys
    {
        public string DevKey { get; set; } = "";
        public string AppId { get; set; } = "";
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The settings the current host's world was booted with; a world that was never given any reads
    /// them from its asset folder once.
    /// </summary>
    public static GameSettings OfWorld
    {
        get => GameHost.Current.World.GetOrAdd(() => Load(GameHost.Current.Paths.AssetDir));
        set => GameHost.Current.World.Set(value);
    }

    /// <summary>The request sender's view of these settings.</summary>
    public BuildSettings ToBuildSettings() => new()
    {
        WebUrl = WebUrl,
        ResourceUrl = ResourceUrl,
        gameEnum = gameEnum,
        gameType = gameType,
        AesKey = AesKey,
        ApiKey = ApiKey,
    };

    public static GameSettings Load(string assetDir, string? serverOverride = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var path = Path.Combine(assetDir, "Config", "settings.json");
        var settings = File.Exists(path)
            ? JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), Options) ?? new GameSettings()
            : new GameSettings();
        var aes = environment("PELAGRIN_AES_KEY");
        if (!string.IsNullOrEmpty(aes))
            settings.AesKey = aes;
        var api = environment("PELAGRIN_API_KEY");
        if (!string.IsNullOrEmpty(api))
            settings.ApiKey = api;
        if (!string.IsNullOrEmpty(serverOverride))
            settings.WebUrl = serverOverride;
        return settings;
    }
}
