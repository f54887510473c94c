namespace Pelagrin.Server.Storage;

/// <summary>
/// What differs between the two stores once the rules keep to the common SQL subset
/// (parameters as @name, INSERT ... ON CONFLICT, RETURNING, CASE instead of two-argument MIN).
/// </summary>
public sealed class SqlDialect
{
    public static readonly SqlDialect Sqlite = new("SQLite", "", "", "Pelagrin.Server.Storage.schema.sqlite.sql", "", ledgerByPlayer: false);
    // Any constant will do: it only keeps two processes from changing the schema at the same moment.
    public static readonly SqlDialect Postgres = new("PostgreSQL", " FOR UPDATE", "SELECT pg_advisory_xact_lock(@k)", "Pelagrin.Server.Storage.schema.postgres.sql",
        "SELECT pg_advisory_xact_lock(123580912330610)", ledgerByPlayer: true);

    private SqlDialect(string name, string forUpdate, string keyLock, string schemaResource, string schemaLock, bool ledgerByPlayer)
    {
        Name = name;
        ForUpdate = forUpdate;
        KeyLock = keyLock;
        SchemaResource = schemaResource;
        SchemaLock = schemaLock;
        LedgerByPlayer = ledgerByPlayer;
    }

    /// <summary>Whether the ledger has an index by player (PostgreSQL); SQLite scans its rows instead.</summary>
    public bool LedgerByPlayer { get; }

    /// <summary>
    /// Run first in a transaction that upgrades the data, so servers starting together take turns (empty on
    /// SQLite, whose writer lock already serialises them).
    /// </summary>
    public string SchemaLock { get; }

    public string Name { get; }

    /// <summary>
    /// Appended to a SELECT of a row the operation will write back. SQLite runs operations one at a
    /// time, so it needs nothing; PostgreSQL runs them side by side and locks the row instead.
    /// </summary>
    public string ForUpdate { get; }

    /// <summary>
    /// A lock on the 64-bit key @k until the transaction ends, for a count and an insert that must not interleave
    /// (empty on SQLite, whose operations run one at a time).
    /// </summary>
    public string KeyLock { get; }

    public string SchemaResource { get; }

    public string LoadSchema()
    {
        using var stream = typeof(SqlDialect).Assembly.GetManifestResourceStream(SchemaResource)
            ?? throw new InvalidOperationException("schema script missing from the assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public override string ToString() => Name;
}
