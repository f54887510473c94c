using System.Runtime.InteropServices;

namespace Pelagrin.Engine;

/// <summary>
/// Reads files the game keeps or was handed, refusing anything that is not a plain file: opening a named pipe
/// blocks until a writer comes, and a device (a link to /dev/zero) reports a length of 0 yet never ends.
/// </summary>
public static class RegularFile
{
    /// <summary>Whether <paramref name="path"/>, links followed, is a plain file.</summary>
    public static bool Is(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            // The runtime's own stat shim: the file type sits in the same place on every Unix it runs on.
            var status = new byte[256];
            var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            if (Stat(name, status) != 0) return false;
            return (BitConverter.ToInt32(status, 4) & FileTypeMask) == RegularType;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>
    /// The bytes of the plain file at <paramref name="path"/> when it holds at most <paramref name="maxBytes"/>;
    /// otherwise null with the reason. Reading stops at the limit whatever length the file reports.
    /// </summary>
    public static byte[]? TryRead(string path, long maxBytes, out string problem)
    {
        problem = "";
        if (!Is(path))
        {
            problem = File.Exists(path) ? "not a regular file" : "missing";
            return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            using var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(chunk)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    problem = $"longer than {maxBytes} bytes";
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;

#pragma warning disable SYSLIB1054 // a generated import would need unsafe code in this project
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat(byte[] utf8Path, [Out] byte[] status);
#pragma warning restore SYSLIB1054
}
