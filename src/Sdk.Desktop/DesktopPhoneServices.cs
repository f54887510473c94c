using System.Diagnostics;

using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;

namespace Pelagrin.Sdk.Desktop;

/// <summary>
/// The desktop's phone services. Installed apps come from a settings list (package name → program to start,
/// or empty to only record the launch); by default none is installed. Addresses go to the system's opener as
/// one argument, never through a shell, and only when they are absolute http or https addresses.
/// </summary>
public sealed class DesktopPhoneServices : IPhoneServices
{
    private readonly IReadOnlyDictionary<string, string> _installed;
    private readonly ILogger? _log;
    private readonly Action<string> _opener;
    private readonly Action<string> _starter;
    private readonly List<string> _opened = [];
    private readonly List<string> _launched = [];

    /// <param name="installed">Package name → program path to start ("" records the launch only).</param>
    /// <param name="log">Where refusals and failures are reported.</param>
    /// <param name="opener">Opens a checked address; default: the system's opener (xdg-open, open, explorer).</param>
    /// <param name="starter">Starts a program path without arguments; default: a direct process start.</param>
    public DesktopPhoneServices(IReadOnlyDictionary<string, string>? installed = null, ILogger? log = null,
        Action<string>? opener = null, Action<string>? starter = null)
    {
        _installed = installed ?? new Dictionary<string, string>();
        _log = log;
        _opener = opener ?? SystemOpen;
        _starter = starter ?? StartProgram;
    }

    /// <summary>Addresses handed to the opener, oldest first.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Package names launched, oldest first.</summary>
    public IReadOnlyList<string> Launched => _launched;

    public bool IsAppInstalled(string packageName) =>
        !string.IsNullOrEmpty(packageName) && _installed.ContainsKey(packageName);

    public bool LaunchApp(string packageName)
    {
        if (!IsAppInstalled(packageName)) return false;
        var program = _installed[packageName];
        try
        {
            // The package name only selects the entry; it never reaches a command line.
            if (!string.IsNullOrEmpty(program)) _starter(program);
            _launched.Add(packageName);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log?.Warn("launching " + packageName + " failed: " + e.Message);
            return false;
        }
    }

    public bool OpenAddress(string address)
    {
        if (!IsWebAddress(address))
        {
            _log?.Warn("refused to open an address that is not http or https: " + address);
            return false;
        }
        try
        {
            _opener(address);
            _opened.Add(address);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log?.Warn("opening " + address + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>An absolute http or https address with a host (no "javascript:", "file:", intents or bare words).</summary>
    public static bool IsWebAddress(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    private static void SystemOpen(string address)
    {
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        psi.UseShellExecute = false;
        psi.ArgumentList.Add(address);
        using var process = Process.Start(psi);
    }

    private static void StartProgram(string program)
    {
        using var process = Process.Start(new ProcessStartInfo(program) { UseShellExecute = false });
    }
}
