/*
 * Runs folder listing and deletion against a real temporary directory, which Dispose removes
 * afterwards.
 */
namespace Pelagrin.Framework.Tests.Logging;

public sealed class FileUtilTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("fileutil-").FullName;

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    [Fact]
    public void Folders_are_listed_children_first_then_each_subtree()
    {
        foreach (var dir in new[] { "a/a1/a1x", "a/a2", "b/b1" })
        {
            Directory.CreateDirectory(Path.Combine(_root, dir));
        }
        var list = new List<string>();

        FileUtil.M_getAllDirs(_root, list);

        var relative = list.Select(p => Path.GetRelativePath(_root, p).Replace('\\', '/')).ToArray();
        // The children of a folder are listed together before any of them is entered. Each subtree
        // is then finished in turn, so a/a1/a1x comes before b/b1, which a level-by-level walk
        // would reverse.
        Assert.Equal(new[] { "a", "b", "a/a1", "a/a2", "a/a1/a1x", "b/b1" }, relative);
    }

    [Fact]
    public void Remove_deletes_a_file_or_a_whole_folder_also_a_hidden_one()
    {
        var file = Path.Combine(_root, "note.txt");
        File.WriteAllText(file, "x");
        // A leading dot marks a hidden folder on Unix-like systems, and the nested file forces a
        // recursive delete.
        var hidden = Path.Combine(_root, ".cache");
        Directory.CreateDirectory(Path.Combine(hidden, "deep"));
        File.WriteAllText(Path.Combine(hidden, "deep", "f.bin"), "y");

        FileUtil.M_removeFile(file);
        FileUtil.M_removeFile(hidden);
        // Removing a path that does not exist must pass without an exception.
        FileUtil.M_removeFile(Path.Combine(_root, "never-there"));

        Assert.False(File.Exists(file));
        Assert.False(Directory.Exists(hidden));
    }
}
