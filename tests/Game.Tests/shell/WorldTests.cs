/*
 * Shows that singletons, Utils.Instance and static settings belong to a GameHost and not to the
 * process. Booting, constructing or stepping a host makes it current, and SingleT then resolves
 * against that host's world. The current host follows the execution context into tasks, and
 * disposing it leaves none. Other tests can therefore boot games side by side without sharing
 * state.
 */
using Pelagrin.Engine;
using Pelagrin.Game.ads;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

public class WorldTests
{
    [Fact]
    public void Two_hosts_in_one_process_keep_their_own_singletons_scene_objects_and_statics()
    {
        using var first = GameTestHost.Boot();
        var firstPlayer = SingleT<PlayerManager>.Instance;
        var firstUtils = Utils.Instance;
        firstPlayer.Coin = 111;
        // 9 differs from the 2 a fresh world starts with, so a leak into the second world would
        // show.
        AdManager.LoadAdColdTime = 9f;

        using var second = GameTestHost.Boot();
        // The second boot made its host current: everything reached from here is the second world's.
        Assert.NotSame(firstPlayer, SingleT<PlayerManager>.Instance);
        Assert.NotEqual(111, SingleT<PlayerManager>.Instance.Coin);
        Assert.NotSame(firstUtils, Utils.Instance);
        Assert.Equal(2f, AdManager.LoadAdColdTime);

        // Stepping a host makes it current again; its world is as it was left.
        first.Frame();
        Assert.Same(firstPlayer, SingleT<PlayerManager>.Instance);
        Assert.Same(firstUtils, Utils.Instance);
        Assert.Equal(9f, AdManager.LoadAdColdTime);
        Assert.Same(first.Host, firstUtils!.Host);
        // The first host is current here, yet a node found through the second still reports its
        // own host.
        Assert.Same(second.Host, second.Find(PrePath.LoginPanel).Host);
    }

    [Fact]
    public void A_disposed_host_takes_its_world_along_and_a_new_one_starts_fresh()
    {
        var dir = new TempDir();
        try
        {
            using (var game = GameTestHost.Boot(dataDir: dir.Path))
                SingleT<PlayerManager>.Instance.Coin = 222;
            // With no host left, SingleT throws whereas Utils.Instance simply returns null, so
            // callers must handle the two differently.
            Assert.Null(GameHost.CurrentOrNull);
            Assert.Throws<InvalidOperationException>(() => SingleT<PlayerManager>.Instance);
            Assert.Null(Utils.Instance);

            using var restarted = GameTestHost.Boot(dataDir: dir.Path);
            // The data directory is reused, so the coin value held only by the old world must not
            // reappear.
            Assert.NotEqual(222, SingleT<PlayerManager>.Instance.Coin);
            Assert.NotNull(Utils.Instance);
        }
        finally
        {
            dir.Dispose();
        }
    }

    [Fact]
    public async Task Work_started_from_a_host_keeps_it_current_and_other_flows_do_not_see_it()
    {
        using var game = GameTestHost.Boot();
        var player = SingleT<PlayerManager>.Instance;
        var seenInTask = await Task.Run(() => SingleT<PlayerManager>.Instance);
        Assert.Same(player, seenInTask);

        Task<GameHost?> elsewhere;
        // Task.Run normally captures the execution context; suppressing the flow starts this task
        // without it, so it sees no host. The await stays outside the block, because the
        // suppression must be undone on the thread that began it.
        using (ExecutionContext.SuppressFlow())
            elsewhere = Task.Run(() => GameHost.CurrentOrNull);
        Assert.Null(await elsewhere);
    }

    [Fact]
    public void The_world_is_composed_once_and_what_was_not_composed_is_named_with_who_needed_it()
    {
        using var game = GameTestHost.Boot();
        // Boot has already composed this world, so a second Compose stops at GameSettings.
        var twice = Assert.Throws<InvalidOperationException>(() => GameBoot.Compose(game.Host, game.Settings));
        Assert.Equal("GameSettings is already registered", twice.Message);
        Assert.Throws<InvalidOperationException>(() => game.Host.World.Set(SingleT<PlayerManager>.Instance));

        // Constructing the bare host makes it current, so the lookups below fail instead of
        // falling back to the booted game.
        using var bare = new GameHost(new GameHostOptions { LogFileName = null, LogToConsole = false });
        var missing = Assert.Throws<InvalidOperationException>(() => SingleT<EventManager>.Instance);
        Assert.Equal("EventManager is not registered (needed by SingleT<EventManager>.Instance)", missing.Message);
        // Nothing is made on first touch: the settings file is read by whoever composes the world, not by a getter.
        Assert.Throws<InvalidOperationException>(() => GameSettings.OfWorld);
        Assert.False(bare.World.Has<GameSettings>());
    }
}
