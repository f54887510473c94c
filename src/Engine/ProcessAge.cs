using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Pelagrin.Engine;

/// <summary>How long ago this process started, as the system's process table has it.</summary>
public static class ProcessAge
{
    public static TimeSpan Now() => (OperatingSystem.IsLinux() ? FromProc() : null) ?? FromProcess();

    // The figures Process.StartTime reads on Linux (the start and the time since boot, both in the kernel's
    // hundredths of a second), read here so the game does not load the process machinery for one number.
    internal static TimeSpan? FromProc(string stat = "/proc/self/stat", string uptime = "/proc/uptime")
    {
        try
        {
            var line = File.ReadAllText(stat);
            // Fields after the command name, which is in parentheses and may hold spaces; the start is the 22nd field.
            var fields = line[(line.LastIndexOf(')') + 2)..].Split(' ');
            var started = long.Parse(fields[19], CultureInfo.InvariantCulture) / 100.0;
            var up = File.ReadAllText(uptime);
            var sinceBoot = double.Parse(up.AsSpan(0, up.IndexOf(' ')), CultureInfo.InvariantCulture);
            return sinceBoot >= started ? TimeSpan.FromSeconds(sinceBoot - started) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException
                                      or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TimeSpan FromProcess() => DateTime.Now - Process.GetCurrentProcess().StartTime;
}
