namespace Pelagrin.Engine;

/// <summary>The read-only asset folder and the persistent data folder.</summary>
public sealed class AppPaths
{
    /// <summary>Uses the given folders (made absolute).</summary>
    public AppPaths(string assetDir, string dataDir)
    {
        AssetDir = Path.GetFullPath(assetDir);
        DataDir = Path.GetFullPath(dataDir);
    }

    /// <summary>Read-only assets (next to the executable by default).</summary>
    public string AssetDir { get; }

    /// <summary>Preferences, logs and other files the game writes.</summary>
    public string DataDir { get; }

    /// <summary>Paths for a run: assets next to the executable, data from <c>--data-dir DIR</c> or the OS default.</summary>
    public static AppPaths FromArgs(IReadOnlyList<string> args)
    {
        string? dataDir = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) dataDir = args[++i];
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) dataDir = args[i]["--data-dir=".Length..];
        }
        return new AppPaths(Path.Combine(AppContext.BaseDirectory, "assets"), dataDir ?? DefaultDataDir());
    }

    /// <summary><c>$XDG_DATA_HOME/pelagrin</c> (or <c>~/.local/share/pelagrin</c>); the OS equivalent elsewhere.</summary>
    public static string DefaultDataDir() => Pelagrin.Protocol.DataFolder.Default();

    /// <summary>A file under the asset folder; refuses paths that leave it.</summary>
    public string Asset(string relative) => Under(AssetDir, relative);

    /// <summary>A file under the data folder; refuses paths that leave it.</summary>
    public string Data(string relative) => Under(DataDir, relative);

    /// <summary>Creates the data folder and checks it can be written; returns null when fine, else the reason.</summary>
    public string? CheckDataDirWritable()
    {
        try
        {
            Directory.CreateDirectory(DataDir);
            var probe = Path.Combine(DataDir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    private static string Under(string root, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) && full != root)
            throw new ArgumentException($"Path '{relative}' leaves {root}", nameof(relative));
        return full;
    }
}
