namespace Pelagrin.Server.Tests.Support;

/// <summary>
/// Base of the rule tests: each test class is abstract and nests one sealed class per store,
/// so every rule is checked on SQLite and on PostgreSQL alike.
/// </summary>
public abstract class StoreTests(TestStore store)
{
    protected TestStore Store { get; } = store;

    protected Task<TestServer> StartAsync(Economy? economy = null, TimeSpan? autoReview = null, ServerLimits? limits = null,
        Action<ServerOptions>? configure = null) =>
        TestServer.StartAsync(economy, autoReview, Store, limits, configure);
}
