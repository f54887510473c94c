using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Pelagrin.Protocol;

namespace Pelagrin.Server.Protocol;

/// <summary>POST /API: checks the outer form, deciphers the payload, runs one operation in one transaction.</summary>
public sealed class ApiEndpoint(ServerContext server) : IDisposable
{
    /// <summary>Largest form accepted; a real request is a few kilobytes.</summary>
    public const int MaxBodyBytes = 256 * 1024;

    // One cipher per request in flight: a cipher serves one caller at a time, and one shared behind a lock
    // made all of the server's requests take turns for it.
    private readonly ConcurrentBag<PayloadCipher> _ciphers = [];
    private readonly byte[] _apiKey = Encoding.UTF8.GetBytes(server.Settings.ApiKey);
    private readonly ClientAddresses _clients = ClientAddresses.Parse(server.TrustedProxies);

    public async Task Handle(HttpContext http)
    {
        var started = Stopwatch.GetTimestamp();
        var call = new StrongBox<ApiCall?>();
        JsonObject reply;
        try
        {
            reply = await Answer(http, call).ConfigureAwait(false);
        }
        catch (ApiRefusal refusal)
        {
            reply = Error(refusal.Code, refusal.Reason);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException or IOException)
        {
            reply = Error(ReplyCodes.BadRequest, "REQUEST_TOO_LARGE");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The operator sees what broke; the client only learns that it did.
            server.Log($"operation failed: {e.GetType().Name}: {e.Message}");
            reply = Error(ReplyCodes.ServerFault, "SERVER_ERROR");
        }
        server.Metrics.Request(http, reply, started, call.Value?.Credits);
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(reply.ToJsonString()).ConfigureAwait(false);
    }

    private static JsonObject Error(string code, string reason) => new() { [ReplyFields.Code] = code, [ReplyFields.Content] = reason };

    private async Task<JsonObject> Answer(HttpContext http, StrongBox<ApiCall?> call)
    {
        if (!http.Request.HasFormContentType) throw ApiRefusal.BadRequest("NOT_A_FORM");
        if (http.Request.ContentLength > MaxBodyBytes)
        {
            await Drain(http).ConfigureAwait(false);
            throw ApiRefusal.BadRequest("REQUEST_TOO_LARGE");
        }
        var form = await http.Request.ReadFormAsync().ConfigureAwait(false);
        string Field(string name) => form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] ?? "" : throw ApiRefusal.BadRequest("MISSING_FORM_FIELD " + name);

        var key = Encoding.UTF8.GetBytes(Field(FormFields.Key));
        if (!CryptographicOperations.FixedTimeEquals(key, _apiKey)) throw new ApiRefusal(ReplyCodes.Unauthorised, "BAD_KEY");
        if (Field(FormFields.GameType) != server.Settings.GameType.ToString(CultureInfo.InvariantCulture)) throw ApiRefusal.BadRequest("BAD_GAME_TYPE");
        if (Field(FormFields.GameEnum) != server.Settings.GameEnum.ToString(CultureInfo.InvariantCulture)) throw ApiRefusal.BadRequest("BAD_GAME_ENUM");
        if (!ApiRoutes.All.TryGetValue(Field(FormFields.Api), out var route)) throw ApiRefusal.BadRequest("UNKNOWN_API");

        var plain = Decrypt(Field(FormFields.Content));
        if (plain == null) throw ApiRefusal.BadRequest("BAD_CONTENT");
        var payload = Payload.Parse(plain);

        call.Value = new ApiCall(server, payload, _clients.KeyOf(http));
        var content = await route.Run(call.Value).ConfigureAwait(false);
        return new JsonObject { [ReplyFields.Code] = ReplyCodes.Ok, [ReplyFields.Content] = content };
    }

    private string? Decrypt(string hex)
    {
        if (!_ciphers.TryTake(out var cipher)) cipher = new PayloadCipher(server.Settings.AesKey);
        try
        {
            return cipher.TryDecryptHex(hex);
        }
        finally
        {
            _ciphers.Add(cipher);
        }
    }

    /// <summary>
    /// Reads an oversized body to its end (up to a bound) without keeping it, so the client finishes
    /// sending and can read the refusal instead of meeting a reset connection.
    /// </summary>
    private static async Task Drain(HttpContext http)
    {
        const long drainLimit = 8L * 1024 * 1024;
        if (http.Request.ContentLength > drainLimit) return;
        var limit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = drainLimit;
        var buffer = new byte[16 * 1024];
        while (await http.Request.Body.ReadAsync(buffer).ConfigureAwait(false) > 0) { }
    }

    public void Dispose()
    {
        while (_ciphers.TryTake(out var cipher)) cipher.Dispose();
    }
}
