/*
 * Gives each test its own uniquely named folder under the system's temporary path.
 */
namespace Pelagrin.Game.Tests.puzzle;

/// <summary>A scratch folder removed after the test.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pelagrin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name, string content)
    {
        var full = System.IO.Path.Combine(Path, name);
        System.IO.File.WriteAllText(full, content);
        return full;
    }

    public void Dispose()
    {
        // An IOException, such as from a file still in use, is swallowed so that cleanup cannot
        // fail a test.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
