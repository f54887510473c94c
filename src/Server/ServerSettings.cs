using System.Text.Json;

namespace Pelagrin.Server;

/// <summary>The build settings the server shares with the game (the file beside the executable).</summary>
public sealed record ServerSettings
{
    public required string AesKey { get; init; }
    public required string ApiKey { get; init; }
    public required int GameEnum { get; init; }
    public int GameType { get; init; } = 4;
    public string GoogleWebClientId { get; init; } = "";
    public string SignInSigningKey { get; init; } = "";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "Config", "settings.json");

    /// <summary>Reads the settings file; PELAGRIN_AES_KEY and PELAGRIN_API_KEY override the two secrets.</summary>
    public static ServerSettings Load(string? path = null, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        path ??= DefaultPath;
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        var root = doc.RootElement;
        string Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        int Number(string name, int fallback) => root.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) ? n : fallback;

        var aes = env("PELAGRIN_AES_KEY");
        var api = env("PELAGRIN_API_KEY");
        var settings = new ServerSettings
        {
            AesKey = string.IsNullOrEmpty(aes) ? Text("AesKey") : aes,
            ApiKey = string.IsNullOrEmpty(api) ? Text("ApiKey") : api,
            GameEnum = Number("gameEnum", 0),
            GameType = Number("gameType", 4),
            GoogleWebClientId = Text("GoogleWebClientId"),
            SignInSigningKey = Text("SignInSigningKey"),
        };
        if (settings.AesKey.Length == 0 || settings.ApiKey.Length == 0 || settings.GameEnum <= 0)
            throw new InvalidDataException($"settings file {path} lacks the pass phrase, the API key or gameEnum");
        return settings;
    }

    // Keeps the secrets out of any log line or exception message that prints the record.
    public override string ToString() => $"ServerSettings {{ GameEnum = {GameEnum}, GameType = {GameType} }}";
}
