/*
 * Turns a typed account into a cash-out request. CheckAccount tests the input and opens the
 * confirmation, ClickConfirm binds the account on the server when it is not the one already bound,
 * and Exchange sends the whole coin balance. ExchangeSuccess then writes the reply into the player
 * and moves the view on. GInputAccount carries the account from the check to the confirmation, so
 * CheckAccount has to run before ClickConfirm.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

public partial class M_Global_CashOut
{
    /// <summary>The account as typed, without any white space, when it passes the ".com" and "@" test.</summary>
    public static string CleanAccount(string typed)
    {
        // Trim only reaches the ends; the replacements also take spaces, tabs and line breaks out
        // of the middle, so "a b\tc" becomes "abc".
        var t = typed.Trim();
        return t.Replace("\n", "").Replace(" ", "").Replace("\t", "").Replace("\r", "");
    }

    public static bool IsAccountShape(string account) =>
        account.Length > 0 && account.Contains(".com", StringComparison.Ordinal) && account.Contains('@', StringComparison.Ordinal);

    private void CheckAccount()
    {
        var account = CleanAccount(ImmediateInputAccount.Text);
        ImmediateInputAccount.SetTextWithoutNotify(account);
        if (!IsAccountShape(account))
        {
            ImmediateBinding_CenterTip2.SetActive(true);
            _utils.PopCommessage("Account error, please make sure your email is coinbase account.", "Error");
            return;
        }
        // Both sides are Unix seconds: at 1000, a cool-down ending at 1001 still refuses and one
        // ending at 1000 lets the player through.
        if (Player.CoinBaseColdTime - NowSeconds() > 0)
        {
            ImmediateBinding_CenterTip2.SetActive(false);
            _utils.PopCommessage("Cooldown time is not up!", "Error");
            return;
        }
        GInputAccount = account;
        var confirm = ImmediateBinding_ConfirmPanel;
        // Set back to the start position first, so the panel slides up from the same place on each
        // opening.
        confirm.Rect.LocalPosition = new Vector3(0, -300, 0);
        confirm.SetActive(true);
        confirm.MoveTo(new Vector3(0, 630, 0), 0.3f);
        ImmediateBinding_CoinBaseTxt.Value = account;
    }

    private void ClickConfirm()
    {
        var bound = Player.CoinBaseAccount;
        if (!string.IsNullOrEmpty(bound) && bound == GInputAccount)
        {
            Exchange();
            return;
        }
        // Kept in a local so that the reply stores the account that was sent, even if
        // GInputAccount has changed meanwhile.
        var account = GInputAccount;
        ServerApi.CoinBaseBind(Player.Rid ?? "", account, _ =>
        {
            // Must come before Exchange, which reads the account from the player and refuses an
            // empty one.
            Player.CoinBaseAccount = account;
            Exchange();
        }, (_, _) => _utils.PopCommessage("Account binding failed, please try again later", "Error"));
    }

    private void Exchange()
    {
        var p = Player;
        if (p.Coin == 0)
        {
            _utils.PopCommessage("Ravelink point not enough", "Error");
            return;
        }
        if (string.IsNullOrEmpty(p.CoinBaseAccount))
        {
            _utils.PopCommessage("No bind account", "Error");
            return;
        }
        ServerApi.CoinBaseExchange(p.Rid ?? "", p.Coin, p.CoinBaseAccount, ExchangeSuccess,
            (_, _) => _utils.PopCommessage("Exchange failed, please try again later", "Tip"));
    }

    private void ExchangeSuccess(JsonNode reply)
    {
        var p = Player;
        var content = reply["content"];
        if (double.TryParse(JsonText.Of(content?["coin"]), NumberStyles.Float, CultureInfo.InvariantCulture, out var coin))
            p.Coin = coin;
        else
            Host!.Log.Error("兑换后余额解析失败");
        // The cool-down starts with this exchange; without it the cool-down view would end at once.
        if (double.TryParse(JsonText.Of(content?["coinBaseColdTime"]), NumberStyles.Float, CultureInfo.InvariantCulture, out var cold))
            p.CoinBaseColdTime = cold;
        // MapServerState turns 2 into view 4, so a later mapping agrees with the view set just
        // below.
        p.GetSeverCoinBaseState = 2;
        // The player's data is updated even when the panel was closed during the request; only the
        // drawing needs a living node.
        if (!Node.IsDestroyed)
        {
            NowCoinText.Value = BalanceText.Of(p.Coin);
            RefreshUI(4);
        }
        _utils.PopCommessage("Exchange is under review, please wait", "Tip");
        // Clears the acknowledgement in memory and on the device, so this exchange's success is
        // shown before the cool-down view.
        p.IsClickExchangeSuccess = 0;
        Prefs.SetInt(ExchangeSuccessKey, 0);
        Prefs.Save();
    }
}
