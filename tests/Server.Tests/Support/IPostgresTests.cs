namespace Pelagrin.Server.Tests.Support;

/// <summary>Marks a test class that runs on the PostgreSQL cluster; its tests are skipped where PostgreSQL is absent.</summary>
public interface IPostgresTests;
