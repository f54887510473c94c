using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Pelagrin.Server.Tests.Support;

/// <summary>
/// A sign-in provider as the server sees it: RSA keys that sign ID tokens, and their public halves published
/// as a key set (JWKS) on a loopback address, the published set swappable to show a key rotation.
/// </summary>
public sealed class KeySetServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;
    private volatile string _published = "{\"keys\":[]}";
    private int _hits;

    public KeySetServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/keys";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public string Url { get; }
    public int Hits => Volatile.Read(ref _hits);

    /// <summary>Publishes the public halves of <paramref name="keys"/> (and nothing else).</summary>
    public void Publish(params SigningKey[] keys) =>
        _published = JsonSerializer.Serialize(new
        {
            keys = keys.Select(k =>
            {
                var p = k.Rsa.ExportParameters(false);
                return new { kty = "RSA", use = "sig", alg = "RS256", kid = k.Id, n = Base64Url.EncodeToString(p.Modulus), e = Base64Url.EncodeToString(p.Exponent) };
            }),
        });

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref _hits);
            var body = Encoding.UTF8.GetBytes(_published);
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>One RSA signing key of a provider, with the id the key set names it by.</summary>
public sealed class SigningKey(string id) : IDisposable
{
    public string Id { get; } = id;
    public RSA Rsa { get; } = RSA.Create(2048);

    /// <summary>An ID token as a provider writes it; <paramref name="algorithm"/> other than RS256 to try a forgery.</summary>
    public string Token(string subject, string issuer, string audience, DateTimeOffset expires, DateTimeOffset issued,
        string algorithm = SecurityAlgorithms.RsaSha256)
    {
        var handler = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false };
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = issuer,
            Audience = audience,
            Subject = new ClaimsIdentity([new Claim("sub", subject)]),
            IssuedAt = issued.UtcDateTime,
            NotBefore = issued.UtcDateTime,
            Expires = expires.UtcDateTime,
            SigningCredentials = new SigningCredentials(new RsaSecurityKey(Rsa) { KeyId = Id }, algorithm),
        });
    }

    public void Dispose() => Rsa.Dispose();
}
