using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pelagrin.Server.Rules;

/// <summary>
/// Tokens of the development sign-in stand-ins: base64url(JSON) "." base64url(HMAC-SHA256(key, first part)),
/// the JSON holding "sub" (user id), "aud" (Google web client id, or "facebook") and "exp" (unix seconds).
/// The Facebook stand-in's raw result is a JSON object with "user_id" and "access_token" (such a token).
/// </summary>
public sealed class SignInTokens(string signingKey)
{
    private readonly byte[] _key = Encoding.UTF8.GetBytes(signingKey);

    public string Sign(string subject, string audience, long expires)
    {
        var body = JsonSerializer.Serialize(new Dictionary<string, object> { ["sub"] = subject, ["aud"] = audience, ["exp"] = expires });
        var head = Base64Url(Encoding.UTF8.GetBytes(body));
        return head + "." + Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(head)));
    }

    /// <summary>The user id the token was issued for, when it is genuine, unexpired and meant for <paramref name="audience"/>.</summary>
    public string? Verify(string token, string audience, long now)
    {
        if (_key.Length == 0 || token.Length > 4096) return null;
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        var head = token[..dot];
        var expected = Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(head)));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(token[(dot + 1)..])))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(FromBase64Url(head));
            var root = doc.RootElement;
            var sub = root.GetProperty("sub").GetString();
            var aud = root.GetProperty("aud").GetString();
            var exp = root.GetProperty("exp").GetInt64();
            if (string.IsNullOrEmpty(sub) || aud != audience || exp < now) return null;
            return sub;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s += new string('=', (4 - s.Length % 4) % 4);
        return Convert.FromBase64String(s);
    }
}
