using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The one rule of every jump to a sister app: refuse a closed one, report the touch, then launch or download.</summary>
public static class CrossPromotion
{
    public const string MainAppId = "1";

    private static PlayerManager Player => SingleT<PlayerManager>.Instance;

    /// <summary>Jumps to the sister app <paramref name="targetId"/> (its record, or the table's first one).</summary>
    public static void JumpTo(string targetId)
    {
        var info = Player.ReturnExtendInfo(targetId);
        if (info == null || info.isOpen == "false")
        {
            Utils.Instance?.PopCommessage("Sorry,this game is closed", "Error");
            return;
        }
        TouchCrossPromotion(targetId);
        SingleT<AndroidManager>.Instance.LaunchOrDownload(info.packageName, info.downloadUrl);
    }

    /// <summary>Reports a tap on a promotion; the reply, either way, is not waited for.</summary>
    public static void TouchCrossPromotion(string promotionGameEnum) =>
        ServerApi.TouchCrossPromotion(Player.Rid ?? "", promotionGameEnum, _ => { }, (_, _) => { });
}
