using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Pelagrin.Server.Health;

/// <summary>
/// <c>GET /healthz</c>: a cheap answer that tells a game (or a load balancer) this is a Pelagrin server and
/// whether its store answers. Nothing secret and nothing about the players in it.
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
            await context.Db.RunAsync(sql => sql.Long("SELECT 1")).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            status = "ok";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The fault goes to the server's log; callers only learn that the store is down.
            context.Log($"health check: store does not answer ({e.GetType().Name})");
            status = "unavailable";
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(new JsonObject { ["service"] = Service, ["status"] = status }.ToJsonString()).ConfigureAwait(false);
    }
}
