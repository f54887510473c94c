using System.Text.Json;
using Pelagrin.Engine;
using Pelagrin.Protocol;

namespace Pelagrin.Game.shell;

/// <summary>
/// The game's build settings, made from the shared record of <c>assets/Config/settings.json</c> (see
/// <see cref="SharedSettings"/>: the environment can override the pass phrase and the API key), the
/// endpoint from the command line. Tests change them before the boot.
/// </summary>
public sealed class GameSettings
{
    public string WebUrl { get; set; } = SharedSettings.DefaultWebUrl;
    public string ResourceUrl { get; set; } = SharedSettings.DefaultResourceUrl;
    public string AesKey { get; set; } = "";
    public string ApiKey { get; set; } = "";
    public int gameEnum { get; set; } = 7;
    public int gameType { get; set; } = 4;
    public AttributionKeys Attribution { get; set; } = new();
    /// <summary>The picture shown when a caller asks for an empty address.</summary>
    public string DefaultImageUrl { get; set; } = "";

    /// <summary>Coins one hint costs: the price the game server charges, from the settings both read.</summary>
    public int HintPrice { get; set; } = SharedSettings.DefaultHintPrice;

    /// <summary>Every key of the file, for the parts of the game that read their own settings.</summary>
    public Dictionary<string, JsonElement> Extra { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The attribution SDK's developer key and application id.</summary>
    public sealed class AttributionKeys
    {
        public string DevKey { get; set; } = "";
        public string AppId { get; set; } = "";
    }

    /// <summary>
    /// The settings the current host's world was booted with; a world that was never given any reads
    /// them from its asset folder once.
    /// </summary>
    public static GameSettings OfWorld
    {
        get => GameHost.Current.World.Resolve<GameSettings>("GameSettings.OfWorld");
    }

    /// <summary>The request sender's view of these settings.</summary>
    public SharedSettings ToShared() => new()
    {
        WebUrl = WebUrl,
        ResourceUrl = ResourceUrl,
        GameEnum = gameEnum,
        GameType = gameType,
        AesKey = AesKey,
        ApiKey = ApiKey,
        HintPrice = HintPrice,
    };

    /// <summary>Reads <c>Config/settings.json</c> of the asset folder; <paramref name="serverOverride"/> replaces the endpoint.</summary>
    public static GameSettings Load(string assetDir, string? serverOverride = null,
        Func<string, string?>? environment = null) =>
        From(SharedSettings.Load(SharedSettings.PathIn(assetDir), environment), serverOverride);

    /// <summary>The game's settings from the shared record.</summary>
    public static GameSettings From(SharedSettings shared, string? serverOverride = null)
    {
        var all = shared.All;
        var attribution = all.TryGetValue("Attribution", out var a) ? a : default;
        return new GameSettings
        {
            WebUrl = string.IsNullOrEmpty(serverOverride) ? shared.WebUrl : serverOverride,
            ResourceUrl = shared.ResourceUrl,
            AesKey = shared.AesKey,
            ApiKey = shared.ApiKey,
            gameEnum = shared.GameEnum > 0 ? shared.GameEnum : 7,
            gameType = shared.GameType,
            HintPrice = shared.HintPrice,
            Attribution = new AttributionKeys { DevKey = Text(attribution, "DevKey"), AppId = Text(attribution, "AppId") },
            DefaultImageUrl = all.TryGetValue("DefaultImageUrl", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "",
            Extra = new Dictionary<string, JsonElement>(all, StringComparer.OrdinalIgnoreCase),
        };
    }

    // A text member of a JSON object, its name matched without regard to case as the file has always been read.
    private static string Text(JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object) return "";
        foreach (var p in obj.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                return p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
        return "";
    }
}
