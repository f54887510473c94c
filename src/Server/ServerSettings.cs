using Pelagrin.Protocol;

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
    /// <summary>Coins one hint costs; a shared setting, since the game asks for this price and shows it.</summary>
    public int HintPrice { get; init; } = SharedSettings.DefaultHintPrice;

    public static string DefaultPath => SharedSettings.DefaultPath;

    /// <summary>Reads the settings file; PELAGRIN_AES_KEY and PELAGRIN_API_KEY override the two secrets.</summary>
    public static ServerSettings Load(string? path = null, Func<string, string?>? env = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path)) throw new FileNotFoundException($"settings file {path} not found", path);
        return From(SharedSettings.Load(path, env), path);
    }

    /// <summary>The server's part of the shared record; refuses one without the pass phrase, the API key or gameEnum.</summary>
    public static ServerSettings From(SharedSettings shared, string? source = null)
    {
        var settings = new ServerSettings
        {
            AesKey = shared.AesKey,
            ApiKey = shared.ApiKey,
            GameEnum = shared.GameEnum,
            GameType = shared.GameType,
            GoogleWebClientId = shared.GoogleWebClientId,
            SignInSigningKey = shared.SignInSigningKey,
            HintPrice = shared.HintPrice,
        };
        if (settings.AesKey.Length == 0 || settings.ApiKey.Length == 0 || settings.GameEnum <= 0)
            throw new InvalidDataException($"settings file {source ?? "(given)"} lacks the pass phrase, the API key or gameEnum");
        return settings;
    }

    // Keeps the secrets out of any log line or exception message that prints the record.
    public override string ToString() => $"ServerSettings {{ GameEnum = {GameEnum}, GameType = {GameType} }}";
}
