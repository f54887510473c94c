using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pelagrin.Engine.Sdk;

/// <summary>
/// Issues and checks the development sign-in tokens: <c>base64url(claims JSON) "." base64url(HMAC-SHA256)</c>,
/// the MAC taken over the first part's ASCII text with the development key's UTF-8 bytes.
/// Claims: <c>iss</c> (provider), <c>sub</c> (user id), <c>aud</c> (\"facebook\" or the Google web client id), <c>name</c>,
/// <c>email</c>, <c>iat</c>, <c>exp</c> (Unix seconds).
/// </summary>
public sealed class DevTokenSigner
{
    private readonly byte[] _key;

    public DevTokenSigner(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _key = Encoding.UTF8.GetBytes(key);
    }

    /// <summary>Issues a token for <paramref name="account"/> valid for <paramref name="lifetime"/>.</summary>
    public string Issue(string issuer, string audience, SignInAccount account, DateTimeOffset now, TimeSpan lifetime)
    {
        var claims = new Dictionary<string, object>
        {
            ["iss"] = issuer,
            ["sub"] = account.Id,
            ["aud"] = audience,
            ["name"] = account.Name,
            ["email"] = account.Email,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = (now + lifetime).ToUnixTimeSeconds(),
        };
        var body = Base64Url(JsonSerializer.SerializeToUtf8Bytes(claims));
        return body + "." + Base64Url(Mac(body));
    }

    /// <summary>Checks the MAC, the audience and the expiry; returns the user id, or null when the token is not good.</summary>
    public string? Verify(string? token, string audience, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token)) return null;
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        var body = token[..dot];
        byte[] mac, json;
        try
        {
            mac = FromBase64Url(token[(dot + 1)..]);
            json = FromBase64Url(body);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, Mac(body))) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.GetProperty("aud").GetString() != audience) return null;
            if (root.GetProperty("exp").GetInt64() < now.ToUnixTimeSeconds()) return null;
            return root.GetProperty("sub").GetString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private byte[] Mac(string body) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException() };
        return Convert.FromBase64String(s);
    }
}
