namespace Pelagrin.App.Tests;

/// <summary>A test of Linux/X11 behaviour; skipped on other systems.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "X11 display handling is Linux-only";
    }
}
