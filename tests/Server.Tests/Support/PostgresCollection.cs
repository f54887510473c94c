namespace Pelagrin.Server.Tests.Support;

/// <summary>All PostgreSQL test classes share one cluster, stopped when the last of them is done.</summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL cluster";
}
