/*
 * Checks that a Logger opened on an existing oversized file moves it to ".old" and starts afresh,
 * while also keeping its lines in memory.
 */
namespace Pelagrin.Engine.Tests;

public sealed class LoggerTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_log_goes_to_a_file_in_the_data_folder_and_an_oversized_old_log_is_set_aside()
    {
        var dir = Path.Combine(_t.Root, "logdata");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "pelagrin.log");
        File.WriteAllBytes(file, new byte[5 * 1024 * 1024]);
        using (var log = new Logger(file, console: false))
        {
            log.Warn("disk says hi");
            Assert.Equal(new[] { "WARN disk says hi" }, log.Lines);
        }
        // Reading waits until the using block has disposed the logger; EndsWith allows for text
        // before the level.
        Assert.EndsWith("WARN disk says hi", File.ReadAllText(file).Trim());
        Assert.Equal(5 * 1024 * 1024, new FileInfo(file + ".old").Length);
    }
}
