using System.Diagnostics;
using System.Security.Cryptography;

namespace Pelagrin.App.Tests;

/// <summary>
/// A private virtual X screen for one run. Xvfb chooses a free display number itself (-displayfd), so
/// screens started at once never race for a number, as xvfb-run -a does; our own cookie keeps every
/// other client out, and -noreset keeps the screen up when its last client leaves.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly Process _server;
    private readonly string _dir;

    private VirtualScreen(Process server, string dir, string display)
    {
        _server = server;
        _dir = dir;
        Display = display;
    }

    /// <summary>The display name, ":N".</summary>
    public string Display { get; }

    /// <summary>The authority file holding the screen's cookie.</summary>
    public string AuthFile => Path.Combine(_dir, "Xauthority");

    /// <summary>Environment for a client of this screen.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["DISPLAY"] = Display,
        ["XAUTHORITY"] = AuthFile,
    };

    /// <summary>Starts Xvfb with <paramref name="serverArgs"/>; <paramref name="noReset"/> false leaves Xvfb's own reset on.</summary>
    public static VirtualScreen Start(string serverArgs = "-screen 0 1280x1024x24", bool noReset = true)
    {
        Assert.True(Xvfb != null, "Xvfb is not installed (apt-get install xvfb)");
        var dir = Directory.CreateTempSubdirectory("pelagrin-screen-").FullName;
        var auth = Path.Combine(dir, "Xauthority");
        File.WriteAllBytes(auth, WildcardCookie(RandomNumberGenerator.GetBytes(16)));

        var info = new ProcessStartInfo(Xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-displayfd", "1", "-nolisten", "tcp", "-auth", auth]) info.ArgumentList.Add(a);
        if (noReset) info.ArgumentList.Add("-noreset");
        foreach (var a in serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(a);

        var errors = new System.Text.StringBuilder();
        var server = new Process { StartInfo = info };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        server.Start();
        server.BeginErrorReadLine();
        // Xvfb writes the display number once it accepts clients.
        var line = server.StandardOutput.ReadLineAsync();
        var number = -1;
        if (!line.Wait(StartLimit) || !int.TryParse(line.Result, out number))
        {
            Stop(server);
            Directory.Delete(dir, recursive: true);
            lock (errors) Assert.Fail($"Xvfb did not start within {StartLimit.TotalSeconds} s:\n{errors}");
        }
        return new VirtualScreen(server, dir, $":{number}");
    }

    public static string? Xvfb { get; } = Pelagrin.App.Tests.Display.FindOnPath("Xvfb");

    public void Dispose()
    {
        Stop(_server);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    // One MIT-MAGIC-COOKIE-1 entry for any address and any display number (family 0xFFFF, empty number),
    // since the number is only known once the server runs; the server takes every cookie in its file.
    private static byte[] WildcardCookie(byte[] cookie)
    {
        using var bytes = new MemoryStream();
        void Field(ReadOnlySpan<byte> data)
        {
            bytes.WriteByte((byte)(data.Length >> 8));
            bytes.WriteByte((byte)data.Length);
            bytes.Write(data);
        }
        bytes.WriteByte(0xFF);
        bytes.WriteByte(0xFF);
        Field([]);
        Field([]);
        Field("MIT-MAGIC-COOKIE-1"u8);
        Field(cookie);
        return bytes.ToArray();
    }
}
