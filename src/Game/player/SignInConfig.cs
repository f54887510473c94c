using System.Text.Json;
using Pelagrin.Engine;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>The sign-in build settings: the Google web client id and the development signing key.</summary>
public static class SignInConfig
{
    /// <summary>The build settings the world was booted with.</summary>
    public static GameSettings Settings => GameSettings.OfWorld;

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
