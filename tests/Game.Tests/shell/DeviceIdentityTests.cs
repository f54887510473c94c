/*
 * Covers where the device id comes from: a hash of a machine-id file when one can be read,
 * otherwise a generated id stored in the data folder. DeviceIdentity takes that folder and a list
 * of candidate file paths, which lets the tests use temporary ones.
 */
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

public class DeviceIdentityTests
{
    [Fact]
    public void Machine_id_is_hashed_never_handed_out_raw()
    {
        using var dir = new TempDir();
        var machineId = Path.Combine(dir.Path, "machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        var id = new DeviceIdentity(dir.Path, new[] { machineId }).UniqueIdentifier;
        Assert.Equal(32, id.Length);
        Assert.DoesNotContain("0123456789abcdef", id);
        Assert.Equal(id, new DeviceIdentity(dir.Path, new[] { machineId }).UniqueIdentifier);
    }

    [Fact]
    public void Without_a_machine_id_a_generated_id_is_kept_in_the_data_folder()
    {
        using var dir = new TempDir();
        // A path that does not exist forces the generated id.
        var none = new[] { Path.Combine(dir.Path, "absent") };
        var first = new DeviceIdentity(dir.Path, none).UniqueIdentifier;
        // A new instance gets the same id back only because the first one stored it in the folder.
        Assert.Equal(first, new DeviceIdentity(dir.Path, none).UniqueIdentifier);
        // Another folder holds no stored id, so a different one is generated.
        Assert.NotEqual(first, new DeviceIdentity(Path.Combine(dir.Path, "other"), none).UniqueIdentifier);
    }

    [Fact]
    public void Equipment_code_is_taken_from_the_device_once_then_kept()
    {
        using var game = GameTestHost.Boot();
        var code = Utils.Instance!.GetEquipmentCode();
        Assert.Equal(GameSdks.Device.UniqueIdentifier, code);
        // Overwriting the preference shows that a stored code wins over the device's own id.
        game.Host.Preferences.SetString("EquipmentCode", "stored-code");
        Assert.Equal("stored-code", Utils.Instance.GetEquipmentCode());
    }
}
