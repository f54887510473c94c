using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pelagrin.Engine;

/// <summary>How long ago this process started, as the system's process table has it.</summary>
public static class ProcessAge
{
    public static TimeSpan Now() => (OperatingSystem.IsLinux() ? FromProc() : null) ?? FromProcess();

    // What Process.StartTime works from on Linux (the start in the kernel's hundredths of a second after boot, against
    // the boot clock), read here so the game does not load the process machinery for one number.
    internal static TimeSpan? FromProc(string stat = "/proc/self/stat", double? sinceBoot = null)
    {
        try
        {
            var line = File.ReadAllText(stat);
            // Fields after the command name, which is in parentheses and may hold spaces; the start is the 22nd field.
            var fields = line[(line.LastIndexOf(')') + 2)..].Split(' ');
            var started = long.Parse(fields[19], CultureInfo.InvariantCulture) / 100.0;
            var now = sinceBoot ?? BootClockSeconds();
            return now >= started ? TimeSpan.FromSeconds(now - started) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException
                                      or IndexOutOfRangeException or ArgumentOutOfRangeException or DllNotFoundException
                                      or EntryPointNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    private static double BootClockSeconds() =>
        ClockGetTime(BootClock, out var t) == 0 ? t.Seconds + t.Nanoseconds / 1e9 : throw new InvalidOperationException("no boot clock");

    private const int BootClock = 7; // CLOCK_BOOTTIME: counts on through suspend, as the process start does

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

#pragma warning disable SYSLIB1054 // a generated import would need unsafe code in this project
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
#pragma warning restore SYSLIB1054

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TimeSpan FromProcess() => DateTime.Now - Process.GetCurrentProcess().StartTime;
}
