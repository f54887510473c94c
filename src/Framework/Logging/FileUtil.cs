namespace Pelagrin.Framework;

public static class FileUtil
{
    /// <summary>Deletes a folder with all it holds, or a single file.</summary>
    public static void M_removeFile(string path)
    {
        // Any directory counts, also hidden or read-only ones, which a file delete cannot remove.
        if (Directory.Exists(path))
        {
            Directory.Delete(path, true);
        }
        else if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Appends every folder below <paramref name="dir"/>: each folder's direct sub-folders before their descendants.</summary>
    public static void M_getAllDirs(string dir, List<string> list)
    {
        var dirs = Directory.GetDirectories(dir);
        Array.Sort(dirs, StringComparer.Ordinal);
        list.AddRange(dirs);
        foreach (var sub in dirs)
        {
            M_getAllDirs(sub, list);
        }
    }
}
