using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pelagrin.Protocol;

/// <summary>
/// The development sign-in token: <c>base64url(claims JSON) "." base64url(HMAC-SHA256)</c>, the MAC taken
/// over the first part's ASCII text with the development key's UTF-8 bytes. Claims: <c>iss</c>, <c>sub</c>
/// (user id, never empty), <c>aud</c> ("facebook" or the Google web client id), <c>name</c>, <c>email</c>,
/// <c>iat</c>, <c>exp</c> (Unix seconds). Only <c>sub</c>, <c>aud</c> and <c>exp</c> are checked.
/// </summary>
public sealed class DevToken
{
    /// <summary>Longest token accepted: real ones are a few hundred characters.</summary>
    public const int MaxLength = 4096;

    private readonly byte[] _key;

    /// <summary>An empty key signs nothing and accepts nothing.</summary>
    public DevToken(string key) => _key = Encoding.UTF8.GetBytes(key ?? "");

    public bool HasKey => _key.Length > 0;

    /// <summary>Signs the claims; the subject must not be empty.</summary>
    public string Issue(string subject, string audience, DateTimeOffset expires, DateTimeOffset? issued = null,
        string? issuer = null, string? name = null, string? email = null)
    {
        if (!HasKey) throw new InvalidOperationException("no development signing key is set");
        ArgumentException.ThrowIfNullOrEmpty(subject);
        // Written field by field: a handful of fixed names, and a serialiser made by reflection would load its emit
        // machinery and type data into the game's process for this one object.
        var json = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            if (issuer != null) w.WriteString("iss", issuer);
            w.WriteString("sub", subject);
            w.WriteString("aud", audience);
            if (name != null) w.WriteString("name", name);
            if (email != null) w.WriteString("email", email);
            if (issued is { } iat) w.WriteNumber("iat", iat.ToUnixTimeSeconds());
            w.WriteNumber("exp", expires.ToUnixTimeSeconds());
            w.WriteEndObject();
        }
        var body = Base64Url.EncodeToString(json.WrittenSpan);
        return body + "." + Base64Url.EncodeToString(Mac(body));
    }

    /// <summary>The subject, when the token is genuine, unexpired at <paramref name="now"/>, meant for <paramref name="audience"/> and names one.</summary>
    public string? Verify(string? token, string audience, DateTimeOffset now)
    {
        if (!HasKey || string.IsNullOrEmpty(token) || token.Length > MaxLength) return null;
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        var body = token[..dot];
        byte[] mac, json;
        try
        {
            mac = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
            json = Base64Url.DecodeFromChars(body);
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
            var sub = root.GetProperty("sub").GetString();
            if (string.IsNullOrEmpty(sub)) return null;
            if (root.GetProperty("aud").GetString() != audience) return null;
            if (root.GetProperty("exp").GetInt64() < now.ToUnixTimeSeconds()) return null;
            return sub;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private byte[] Mac(string body) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body));
}
