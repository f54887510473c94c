using System.Text.Json;
using Pelagrin.Engine;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>The sign-in build settings: the Google web client id and the development signing key.</summary>
public static class SignInConfig
{
    private static GameSettings? _settings;

    /// <summary>The build settings to read; by default the settings file in the asset folder.</summary>
    public static GameSettings Settings
    {
        get => _settings ??= GameSettings.Load(GameHost.Current.Paths.AssetDir);
        set => _settings = value;
    }

    public static string WebClientId => Read("GoogleWebClientId");
    public static string SigningKey => Read("SignInSigningKey");

    /// <summary>A number of seconds from the settings (for the stand-ins' initialisation delays), or the fallback.</summary>
    public static float Seconds(string key, float fallback) =>
        Settings.Extra.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.Number && value.GetSingle() >= 0
            ? value.GetSingle()
            : fallback;

    private static string Read(string key) =>
        Settings.Extra.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";
}
