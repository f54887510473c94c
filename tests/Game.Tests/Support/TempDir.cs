/*
 * Makes a folder with a GUID in its name under the system's temp path and deletes it with its
 * contents on dispose.
 */
namespace Pelagrin.Game.Tests.Support;

/// <summary>A fresh folder removed at dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pelagrin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            // An IOException, as from a file still open, leaves the folder behind without failing
            // the test.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
