/*
 * Checks through Database.Open, and once through the server command run as a child process, which
 * store a setting selects and what a failure prints. Settings that cannot be used must raise an
 * ArgumentException, an empty one opens SQLite in the data folder, and Data Source names another
 * SQLite file there. Each test that creates SQLite files works in a fresh temp folder and clears
 * the connection pools before deleting it.
 */
using System.Diagnostics;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server.Tests.Storage;

/// <summary>How the database setting picks the store, and that its password never shows.</summary>
public class StoreSettingTests
{
    private const string Secret = "hunter2-not-for-logs";

    [Theory]
    [InlineData("Password=" + Secret)]
    [InlineData("Username=admin;Password=" + Secret)]
    [InlineData("Password=" + Secret + ";Host")]
    [InlineData("Data Source=;Password=" + Secret)]
    public void Unusable_setting_is_refused_without_repeating_it(string setting)
    {
        // Throws wants exactly ArgumentException; a derived type such as ArgumentNullException
        // fails the test.
        var e = Assert.Throws<ArgumentException>(() => Database.Open(setting, Path.GetTempPath()));
        Assert.DoesNotContain(Secret, e.Message);
        Assert.StartsWith("the ", e.Message);
    }

    [Fact]
    public void Empty_setting_is_the_data_folder_file_and_data_source_another_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var db = Database.Open("", dir))
            {
                Assert.Same(SqlDialect.Sqlite, db.Dialect);
                Assert.Equal("SQLite " + ReferenceServer.DatabasePath(dir), db.Description);
            }
            using (var other = Database.Open("Data Source=elsewhere.db", dir))
            {
                // A count of 1 shows that opening the second file also created the accounts table
                // in it.
                Assert.Equal(1L, other.Run(sql => sql.Long("SELECT COUNT(*) FROM sqlite_master WHERE name = 'accounts'")));
            }
            // The relative name must resolve against the data folder, not the working directory.
            Assert.True(File.Exists(Path.Combine(dir, "elsewhere.db")));
        }
        finally
        {
            // Pooled connections can hold the files open after Dispose, which would make the
            // delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Sqlite_writes_reach_the_database_file_when_the_store_closes()
    {
        // The writer does not checkpoint (a thread beside it does): closing must still leave the log
        // copied into the file, so a copy of the .db alone holds everything.
        var dir = Path.Combine(Path.GetTempPath(), "pelagrin-store-" + Guid.NewGuid().ToString("N"));
        var path = ReferenceServer.DatabasePath(dir);
        try
        {
            using (var db = Database.Open("", dir))
            {
                // Each pass inserts one row, so the copy must hold 200 at the end.
                for (var i = 0; i < 200; i++)
                    db.Run(sql => sql.Exec("CREATE TABLE IF NOT EXISTS t (v INTEGER); INSERT INTO t (v) VALUES (1)"));
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Assert.True(!File.Exists(path + "-wal") || new FileInfo(path + "-wal").Length == 0, "the log was left uncopied");
            var copy = Path.Combine(dir, "copy.db");
            File.Copy(path, copy);
            // No -wal file was copied along, so rows still in the log would be missing from the
            // count.
            using var reopened = Database.Open("Data Source=" + copy, dir);
            Assert.Equal(200L, reopened.Run(sql => sql.Long("SELECT COUNT(*) FROM t")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Server_command_with_an_unreachable_database_fails_without_the_password()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "pelagrin-server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { exe, "review", "approve", "100001", "--db", $"Host=127.0.0.1;Port=1;Username=x;Password={Secret};Timeout=2" })
            psi.ArgumentList.Add(arg);
        using var p = Process.Start(psi)!;
        // Standard output is drained while standard error is awaited; a full pipe would otherwise
        // block the child, and it would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.Equal(2, p.ExitCode);
        Assert.StartsWith("database: ", error);
        Assert.DoesNotContain(Secret, error + await output);
    }
}
