using Pelagrin.Game.ads;
using Pelagrin.Game.shell;
namespace Pelagrin.Game.player;

/// <summary>The e-mail code cool-down: one repeating one-second timer on the utilities object, not tied to
/// any panel, lowering <c>PlayerManager.EmailColdTime</c> to 0.</summary>
internal static class EmailCoolDown
{
    public static void Start(PlayerManager player)
    {
        var id = -1;
        id = Utils.Instance!.Delay_Time_Loop(1, player.EmailColdTime, () =>
        {
            if (player.EmailColdTime > 0) player.EmailColdTime--;
            if (player.EmailColdTime == 0 && id != -1)
            {
                Utils.Instance!.Cancle_Delay_Time(id);
                id = -1;
            }
        });
    }
}
