using System.Security.Cryptography;
using System.Text;

using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;

namespace Pelagrin.Sdk.Desktop;

/// <summary>
/// A stable device id: a hash of the machine id where the system has one (never the raw id),
/// otherwise a generated id kept in the data folder.
/// </summary>
public sealed class DeviceIdentity : IDeviceIdentity
{
    public const string FileName = "device-id";

    private static readonly string[] DefaultMachineIdFiles = { "/etc/machine-id", "/var/lib/dbus/machine-id" };

    private readonly string _dataDir;
    private readonly IReadOnlyList<string> _machineIdFiles;
    private string? _id;

    public DeviceIdentity(string dataDir, IReadOnlyList<string>? machineIdFiles = null)
    {
        _dataDir = dataDir;
        _machineIdFiles = machineIdFiles ?? DefaultMachineIdFiles;
    }

    public string UniqueIdentifier => _id ??= Resolve();

    private string Resolve()
    {
        foreach (var file in _machineIdFiles)
        {
            var machineId = TryRead(file);
            if (!string.IsNullOrEmpty(machineId))
                return Hash("pelagrin-device:" + machineId);
        }
        var stored = Path.Combine(_dataDir, FileName);
        var existing = TryRead(stored);
        if (!string.IsNullOrEmpty(existing))
            return existing;
        var generated = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(_dataDir);
            File.WriteAllText(stored, generated);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still usable for this run; the next run makes a new one.
        }
        return generated;
    }

    private static string Hash(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32];

    // Ids are a few dozen characters: anything longer, or not a plain file, is not one.
    private static string? TryRead(string path) =>
        RegularFile.TryRead(path, 4096, out _) is { } bytes ? Encoding.UTF8.GetString(bytes).Trim() : null;
}
