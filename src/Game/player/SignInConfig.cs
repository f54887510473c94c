using System.Text.Json;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>The sign-in build settings: Google web client id, development signing key.</summary>
public static class SignInConfig
{
    public static string WebClientId => Read("GoogleWebClientId");
    public static string SigningKey => Read("SignInSigningKey");

    private static string Read(string key)
    {
        var settings = Utils.Instance?.Settings;
        if (settings != null && settings.Extra.TryGetValue(key, out var value) && value.ValueKind == JsonValueKind.String)
            return value.GetString() ?? "";
        return "";
    }
}
