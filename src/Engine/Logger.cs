namespace Pelagrin.Engine;

/// <summary>Thread-safe logger writing to an optional file and the console and keeping recent lines in memory.</summary>
public sealed class Logger : ILogger, IDisposable
{
    private const int MaxLines = 20000;
    private const long MaxFileBytes = 4 * 1024 * 1024;
    private readonly object _lock = new();
    private readonly List<string> _lines = new();
    private readonly bool _console;
    private StreamWriter? _file;

    /// <summary>Creates a logger; <paramref name="filePath"/> null keeps it in memory (and console).</summary>
    public Logger(string? filePath = null, bool console = true)
    {
        _console = console;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            // Keep one previous log so the file cannot grow without bound over many runs.
            if (File.Exists(filePath) && new FileInfo(filePath).Length > MaxFileBytes) File.Move(filePath, filePath + ".old", overwrite: true);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Write("WARN", $"Log file {filePath} cannot be opened ({ex.Message}); logging to the console only");
        }
    }

    /// <summary>Where the log file is written, or null when it could not be opened.</summary>
    public string? FilePath => (_file?.BaseStream as FileStream)?.Name;

    /// <inheritdoc />
    public IReadOnlyList<string> Lines
    {
        get { lock (_lock) return _lines.ToArray(); }
    }

    /// <inheritdoc />
    public void Info(string message) => Write("INFO", message);
    /// <inheritdoc />
    public void Warn(string message) => Write("WARN", message);
    /// <inheritdoc />
    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        var line = $"{level} {message}";
        lock (_lock)
        {
            if (_lines.Count >= MaxLines) _lines.RemoveRange(0, MaxLines / 10);
            _lines.Add(line);
            try
            {
                _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
            }
            catch (IOException)
            {
                _file = null; // a full disk must not take the game down
            }
            if (_console) Console.WriteLine(line);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
