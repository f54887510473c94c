using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Pelagrin.Server;

/// <summary>
/// The pass phrase, API key and sign-in signing key the game ships with are known to anyone who has the game:
/// fine for a server on this machine, not for one others reach. Such a server refuses them unless it is started
/// as a development server.
/// </summary>
public static class DevelopmentValues
{
    private const string Resource = "Pelagrin.Server.shipped-settings.json";

    /// <summary>Setting name (and variable) of each shipped value, with the value; empty when the build has none.</summary>
    private static readonly Lazy<(string Setting, string Value)[]> Shipped = new(ReadShipped);

    /// <summary>Every address the server will listen on: the Urls setting and any Kestrel endpoint of the configuration.</summary>
    public static IEnumerable<string> Addresses(ServerOptions options)
    {
        foreach (var url in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            yield return url;
        if (options.Configuration == null) yield break;
        foreach (var endpoint in options.Configuration.GetSection("Kestrel:Endpoints").GetChildren())
            if (endpoint["Url"] is { Length: > 0 } url)
                yield return url;
    }

    /// <summary>True for an address only this machine reaches: localhost, 127.0.0.0/8 or ::1 (not *, 0.0.0.0 or a name).</summary>
    public static bool IsLoopback(string url)
    {
        var start = url.IndexOf("://", StringComparison.Ordinal);
        if (start < 0) return false;
        var authority = url[(start + 3)..];
        if (authority.IndexOf('/') is var slash and >= 0) authority = authority[..slash];
        string host;
        if (authority.StartsWith('['))
        {
            var end = authority.IndexOf(']');
            host = end > 0 ? authority[1..end] : authority;
        }
        else
        {
            var colon = authority.LastIndexOf(':');
            host = colon >= 0 ? authority[..colon] : authority;
        }
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Whether the server runs as a development server: as set, else when it listens on loopback only.</summary>
    public static bool IsDevelopment(ServerOptions options) => options.Development ?? Addresses(options).All(IsLoopback);

    /// <summary>Refuses, naming each setting, a server others can reach that holds a shipped development value.</summary>
    public static void Check(ServerOptions options, ServerSettings settings)
    {
        if (IsDevelopment(options)) return;
        var current = new Dictionary<string, string>
        {
            ["AesKey"] = settings.AesKey,
            ["ApiKey"] = settings.ApiKey,
            ["SignInSigningKey"] = settings.SignInSigningKey,
        };
        var named = Shipped.Value.Where(s => s.Value.Length > 0 && current[s.Setting] == s.Value).Select(s => Describe(s.Setting)).ToList();
        if (named.Count == 0) return;
        var address = Addresses(options).FirstOrDefault(a => !IsLoopback(a));
        var where = address == null ? "this is no development server (Development false)" : $"{address} is not a loopback address";
        throw new ArgumentException($"{where}, and {string.Join(", ", named)} " +
                                    $"{(named.Count == 1 ? "is the development value" : "are the development values")} the game ships with: " +
                                    "set your own, or start a development server with --development");
    }

    private static string Describe(string setting) => setting switch
    {
        "AesKey" => "Settings:AesKey (PELAGRIN_AES_KEY)",
        "ApiKey" => "Settings:ApiKey (PELAGRIN_API_KEY)",
        _ => "Settings:SignInSigningKey (PELAGRIN_SETTINGS__SIGNINSIGNINGKEY)",
    };

    private static (string, string)[] ReadShipped()
    {
        using var stream = typeof(DevelopmentValues).Assembly.GetManifestResourceStream(Resource);
        if (stream == null) return [];
        using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        string Text(string name) => doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        return [("AesKey", Text("AesKey")), ("ApiKey", Text("ApiKey")), ("SignInSigningKey", Text("SignInSigningKey"))];
    }
}
