using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The one rule of every jump to a sister app: refuse a closed one, report the touch, then launch or download.</summary>
public sealed class CrossPromotion(PlayerManager player, AndroidManager android)
{
    public const string MainAppId = "1";

    /// <summary>Jumps to the sister app <paramref name="targetId"/> (its record, or the table's first one).</summary>
    public void JumpTo(string targetId)
    {
        var info = player.ReturnExtendInfo(targetId);
        if (info == null || info.isOpen == "false")
        {
            Utils.Instance?.PopCommessage("Sorry,this game is closed", "Error");
            return;
        }
        TouchCrossPromotion(targetId);
        android.LaunchOrDownload(info.packageName, info.downloadUrl);
    }

    /// <summary>Reports a tap on a promotion; the reply, either way, is not waited for.</summary>
    public void TouchCrossPromotion(string promotionGameEnum) =>
        ServerApi.TouchCrossPromotion(player.Rid ?? "", promotionGameEnum, _ => { }, (_, _) => { });
}
