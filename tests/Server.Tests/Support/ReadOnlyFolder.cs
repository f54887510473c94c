using System.Diagnostics;

namespace Pelagrin.Server.Tests.Support;

/// <summary>
/// A folder nothing can be written in while this lives: its mode without write bits, and where that does not stop
/// the test's user (root) the immutable attribute too. Undone and the folder deleted on dispose.
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _dir;
    private bool _immutable;

    private ReadOnlyFolder(string dir) => _dir = dir;

    public static ReadOnlyFolder Make(string dir)
    {
        var folder = new ReadOnlyFolder(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (Writable(dir))
        {
            folder._immutable = true;
            Chattr("+i", dir);
        }
        if (Writable(dir))
        {
            folder.Dispose();
            throw new InvalidOperationException($"cannot make {dir} read-only here (neither the mode nor chattr +i stop this user)");
        }
        return folder;
    }

    private static bool Writable(string dir)
    {
        try
        {
            File.WriteAllText(Path.Combine(dir, "probe"), "");
            File.Delete(Path.Combine(dir, "probe"));
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static void Chattr(string flag, string dir)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, dir]) { RedirectStandardError = true })!;
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr: the caller finds the folder still writable.
        }
    }

    public void Dispose()
    {
        if (_immutable) Chattr("-i", _dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
