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
        game.Host.Preferences.SetString("EquipmentCode", "stored-code");
        Assert.Equal("stored-code", Utils.Instance.GetEquipmentCode());
    }
}
