using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Pelagrin.Server.Health;

/// <summary>
/// <c>GET /healthz</c>: a cheap answer that tells a game (or a load balancer) this is a Pelagrin server and
/// whether its store takes a write (a full disk or a read-only store shows here, not only in failed operations).
/// Nothing secret and nothing about the players in it.
/// </summary>
public static class HealthEndpoint
{
    public const string Path = "/healthz";
    public const string Service = "pelagrin-server";

    public static async Task Handle(ServerContext context, HttpContext http)
    {
        string status;
        try
        {
            var at = context.Time.GetUtcNow().ToUnixTimeMilliseconds();
            // A tiny write of one row; it grows nothing.
            await context.Db.RunAsync(sql => sql.Exec("INSERT INTO health_probe (id, at) VALUES (1, @at) ON CONFLICT (id) DO UPDATE SET at = excluded.at",
                ("@at", at))).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            status = "ok";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The fault goes to the server's log; callers only learn that the store is down.
            context.Log($"health check: store does not take a write ({e.GetType().Name}: {e.Message})");
            status = "unavailable";
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(new JsonObject { ["service"] = Service, ["status"] = status }.ToJsonString()).ConfigureAwait(false);
    }
}
