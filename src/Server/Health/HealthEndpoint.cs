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

    public static async Task<IResult> Handle(ServerContext context)
    {
        try
        {
            await context.Db.RunAsync(sql => sql.Long("SELECT 1")).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            return Results.Json(new Answer(Service, "ok"));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The fault goes to the server's log; callers only learn that the store is down.
            context.Log($"health check: store does not answer ({e.GetType().Name})");
            return Results.Json(new Answer(Service, "unavailable"), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    private sealed record Answer(string service, string status);
}
