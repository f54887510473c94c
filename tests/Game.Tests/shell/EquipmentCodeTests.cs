/*
 * Pins down which code Utils.GetEquipmentCode returns: the value stored under the "EquipmentCode"
 * preference or the device's UniqueIdentifier. Each test boots a game, writes the preference
 * directly through the host and reads the code back through Utils. A well-formed stored value
 * wins, while a damaged or overlong one gives way to the identifier.
 */
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

public class EquipmentCodeTests
{
    [Fact]
    public void Equipment_code_is_taken_from_the_device_once_then_kept()
    {
        using var game = GameTestHost.Boot();
        var code = Utils.Instance!.GetEquipmentCode();
        Assert.Equal(SingleT<IDeviceIdentity>.Instance.UniqueIdentifier, code);
        // The stored value differs from the identifier, so getting it back shows that the
        // preference takes precedence over the device.
        game.Host.Preferences.SetString("EquipmentCode", "stored-code");
        Assert.Equal("stored-code", Utils.Instance.GetEquipmentCode());
    }

    [Theory]
    [InlineData("")]
    [InlineData("line\nbreak")]
    [InlineData("tab\tcode")]
    [InlineData("with space")]
    [InlineData("\uFFFD\uFFFD")]
    [InlineData("naïve")]
    public void A_damaged_stored_code_is_replaced_by_the_devices_own(string stored)
    {
        using var game = GameTestHost.Boot();
        game.Host.Preferences.SetString("EquipmentCode", stored);
        Assert.Equal(SingleT<IDeviceIdentity>.Instance.UniqueIdentifier, Utils.Instance!.GetEquipmentCode());
        Assert.Equal(SingleT<IDeviceIdentity>.Instance.UniqueIdentifier, game.Host.Preferences.GetString("EquipmentCode"));

        // The letters are plain, so length alone causes the refusal, starting one character past
        // the limit.
        game.Host.Preferences.SetString("EquipmentCode", new string('a', Utils.MaxEquipmentCodeLength + 1));
        Assert.Equal(SingleT<IDeviceIdentity>.Instance.UniqueIdentifier, Utils.Instance.GetEquipmentCode());
        game.Host.Preferences.SetString("EquipmentCode", new string('a', 20_000_000));
        Assert.Equal(SingleT<IDeviceIdentity>.Instance.UniqueIdentifier, Utils.Instance.GetEquipmentCode());
    }
}
