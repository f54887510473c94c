using System.Diagnostics;

namespace Pelagrin.Engine.Tests;

public sealed class ProcessAgeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pelagrin-age-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [OnLinuxFact]
    public void The_age_read_from_the_process_table_agrees_with_the_runtimes()
    {
        var expected = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var age = ProcessAge.FromProc();
        Assert.NotNull(age);
        // The same start and boot clock: only the time between the two reads parts them (the age is read second).
        Assert.InRange((age.Value - expected).TotalMilliseconds, -5, 50);
    }

    [Theory]
    [InlineData("1 (game) S 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 12345 0", 200.5, 200.5 - 123.45)]
    [InlineData("1 (a (b) c) S 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 100 0", 3.0, 2.0)] // a command name with ") "
    [InlineData("1 (game) S 0 0 0", 200.5, null)]                                   // cut short
    [InlineData("1 (game) S 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 x 0", 200.5, null)]
    [InlineData("1 (game) S 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 12345 0", 100.0, null)] // started after "now"
    public void A_stat_line_gives_the_age_or_nothing(string stat, double sinceBoot, double? seconds)
    {
        File.WriteAllText(Path.Combine(_dir, "stat"), stat);
        var age = ProcessAge.FromProc(Path.Combine(_dir, "stat"), sinceBoot);
        if (seconds is { } s) Assert.Equal(s, age!.Value.TotalSeconds, 6);
        else Assert.Null(age);
    }
}

/// <summary>A test of what only Linux has (other systems ask the runtime itself).</summary>
public sealed class OnLinuxFactAttribute : FactAttribute
{
    public OnLinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "reads /proc, which only Linux has";
    }
}
