using Microsoft.Extensions.Hosting;

namespace Pelagrin.Server;

/// <summary>
/// The server never takes the process's signals: whoever runs it (the game window, the command line)
/// decides when to stop and disposes it, so a SIGTERM cannot stop the server under a window still open.
/// </summary>
internal sealed class InertHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
