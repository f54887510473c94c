namespace Pelagrin.Engine;

/// <summary>
/// Holds a data folder for one game: two games on one folder would each write back the preferences they
/// loaded over the other's. The lock is the operating system's on an open file, so it goes with the
/// process however that ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "pelagrin.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes <paramref name="dataDir"/>; null when another process (or another holder here) has it.</summary>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
            // FileShare.None is an exclusive, non-blocking lock on the open file (flock on Unix).
            var file = new FileStream(Path.Combine(dataDir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite,
                FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(file);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
