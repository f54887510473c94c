using Pelagrin.Engine;
using Pelagrin.Framework;
using Pelagrin.Game.shell;

namespace Pelagrin.App.Tests;

/// <summary>What the app's start-up wires beside the game, on a headless host.</summary>
public sealed class WiringTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"pelagrin-wiring-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_start_up_object_hosts_the_frameworks_asynchronous_steps()
    {
        using var host = new GameHost(new GameHostOptions
        {
            Paths = new AppPaths(Path.Combine(AppContext.BaseDirectory, "assets"), _dir),
            LogToConsole = false,
        });
        // A silent private endpoint: nothing is started for it here, requests would just fail.
        GameEntry.Start(host, new LaunchOptions(_dir, true, null, 1, "http://127.0.0.1:9/API"));

        var start = host.World.Find<Main_Start>();
        Assert.NotNull(start);
        Assert.Same(start.Node, CoroutineUtil.gameObject);
        var ran = 0;
        CoroutineUtil.M_delayRunFrame(() => ran++, 2);
        host.Step(1f / 60);
        Assert.Equal(0, ran);
        host.Step(1f / 60);
        Assert.Equal(1, ran);
        Assert.NotNull(start.Node.GetComponent<CoroutineHost>());
        GameEntry.Quit(host);
    }
}
