namespace Pelagrin.Protocol;

/// <summary>Where the game keeps its data by default; the stand-alone server keeps its own in "server" under it.</summary>
public static class DataFolder
{
    /// <summary><c>$XDG_DATA_HOME/pelagrin</c> (or <c>~/.local/share/pelagrin</c>); the OS equivalent elsewhere.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Pelagrin");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Pelagrin");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "pelagrin");
    }

    /// <summary>The stand-alone server's default data folder.</summary>
    public static string DefaultForServer() => Path.Combine(Default(), "server");
}
