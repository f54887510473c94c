/*
 * Drives the cash-out panel with taps and keys against a reference server, and checks its views,
 * dialogs, stored preferences, sent requests and database rows. A typical test sets the server's
 * balance, opens the panel, goes through the account check and the confirmation, then closes the
 * panel and opens it again to see what the server has decided meanwhile. The order matters: the
 * balance is set and signed in before opening, a dialog is confirmed before the panel is closed,
 * and a review shows only on the next opening. Time is moved by hand, by game frames for the panel
 * and by the world's clock for the cool-down.
 */
using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Game.lobby;
using Pelagrin.Game.shell;
using Pelagrin.Server;

namespace Pelagrin.Game.Tests.lobby;

public class CashOutTests
{
    /// <summary>
    /// Few PBKDF2 iterations keep sign-in quick. The 90 second cool-down is what the waiting view
    /// counts down from (first shown as 00:01:29) and why the long test moves the clock by 91
    /// seconds to get past it.
    /// </summary>
    private static readonly Economy Figures = new()
    {
        Pbkdf2Iterations = 1000,
        StartCoin = 1500,
        ExchangeCoinLimit = 1000,
        ExchangeCooldown = TimeSpan.FromSeconds(90),
    };

    private const string Account = "me@example.com";

    /// <summary>
    /// Settles before returning, so that the state query sent on opening has been answered and the
    /// view drawn from it can be checked at once.
    /// </summary>
    private static M_Global_CashOut Open(RewardsWorld w)
    {
        var panel = w.Open<M_Global_CashOut>(PrePath.CashOutPanel);
        w.Settle();
        return panel;
    }

    private static void Close(RewardsWorld w, M_Global_CashOut panel)
    {
        w.Destroy(panel.Node);
        w.Game.Frame();
    }

    /// <summary>Types the account, checks it, confirms it and waits for the bind and the exchange.</summary>
    private static void CashOut(RewardsWorld w, M_Global_CashOut panel, string typed = Account)
    {
        panel.ImmediateInputAccount.Text = typed;
        w.Game.Tap(panel.ImmediateBinding_CashOutBtn.Node);
        w.Game.Advance(0.6f);
        // The confirm button is only of use once this panel is up, so the helper stops here for an
        // account that the panel's own check turns down. Such accounts are tested without it.
        Assert.True(panel.ImmediateBinding_ConfirmPanel.ActiveSelf);
        w.Game.Tap(panel.ImmediateBinding_ConfirmBtn.Node);
        w.Settle();
    }

    /// <summary>
    /// Writes the balance straight into the server's database, which the client does not notice,
    /// then signs in again so that the player holds the new figure. The machine code must be the
    /// one the world was started with, so that the sign-in returns to the same account.
    /// </summary>
    private static void SetServerCoin(RewardsWorld w, double coin, string machineCode)
    {
        // As coins earned by play: start coins are never cashed out.
        w.Sql(s => s.Exec("UPDATE accounts SET coin = $c, bonus_coin = 0 WHERE rid = $rid", ("$c", coin), ("$rid", w.Rid)));
        w.SignIn(machineCode);
    }

    /// <summary>
    /// The default of -1 tells a key that was never written from one stored as 0.
    /// </summary>
    private static int Pref(string key) => GameHost.Current.Preferences.GetInt(key, -1);

    [Theory]
    [InlineData("  me@example.com \n", "me@example.com", true)]
    [InlineData(" m e@exa\tmple.com\r\n", "me@example.com", true)]
    [InlineData("ME@EXAMPLE.COM", "ME@EXAMPLE.COM", false)]
    [InlineData("me.example.com", "me.example.com", false)]
    [InlineData(" \n ", "", false)]
    public void The_account_is_stripped_of_white_space_and_must_hold_dot_com_and_an_at(string typed, string written, bool accepted)
    {
        using var w = RewardsWorld.Start(Figures);
        var panel = Open(w);
        panel.ImmediateInputAccount.Text = typed;
        w.Game.Tap(panel.ImmediateBinding_CashOutBtn.Node);
        w.Game.Advance(0.6f);

        Assert.Equal(written, panel.ImmediateInputAccount.Text);
        Assert.Equal(accepted, panel.ImmediateBinding_ConfirmPanel.ActiveSelf);
        Assert.Equal(!accepted, panel.ImmediateBinding_CenterTip2.ActiveSelf);
        if (accepted)
        {
            Assert.Equal(written, panel.ImmediateBinding_CoinBaseTxt.Value);
            // By 0.6 seconds after the tap the panel stands at its final height, compared to one
            // decimal.
            Assert.Equal(630f, panel.ImmediateBinding_ConfirmPanel.Rect.LocalPosition.Y, 1);
            Assert.Null(w.Game.DialogText());
        }
        else
        {
            Assert.Equal("Account error, please make sure your email is coinbase account.", w.Game.DialogText());
            // The panel refuses the account by itself, so no bind request may reach the server.
            Assert.Equal(0, w.CountSent("CoinBaseBind"));
        }
    }

    [Fact]
    public void A_running_cool_down_stops_the_check()
    {
        using var w = RewardsWorld.Start(Figures);
        var panel = Open(w);
        // The cool-down is held as an end time in seconds on the scale of NowSeconds, not as a
        // duration, so this one still has over 49 seconds to run when the button is tapped.
        w.Player.CoinBaseColdTime = M_Global_CashOut.NowSeconds() + 50;
        panel.ImmediateInputAccount.Text = Account;
        w.Game.Tap(panel.ImmediateBinding_CashOutBtn.Node);
        w.Game.Advance(0.6f);
        Assert.Equal("Cooldown time is not up!", w.Game.DialogText());
        Assert.False(panel.ImmediateBinding_ConfirmPanel.ActiveSelf);
        Assert.False(panel.ImmediateBinding_CenterTip2.ActiveSelf);
    }

    [Fact]
    public void A_fractional_balance_is_bound_exchanged_reviewed_paid_acknowledged_and_rated_once()
    {
        var device = "cash-" + Guid.NewGuid().ToString("N");
        using var w = RewardsWorld.Start(Figures, machineCode: device);
        // The fraction shows where rounding happens: the coin text rounds to 12,346, the bit value
        // is 12345.6 / 100000 with eight decimals, and the exchange row further down must hold the
        // full 12345.6.
        SetServerCoin(w, 12345.6, device);
        var panel = Open(w);
        Assert.Equal(0, w.Player.CoinBaseState);
        Assert.True(panel.ImmediateBinding.ActiveSelf && panel.Top.ActiveSelf);
        Assert.False(panel.ChangeCoinBaseBtn.Node.ActiveSelf);
        Assert.True(panel.ImmediateInputAccount.Interactable);
        Assert.Equal("12,346", panel.NowCoinText.Value);
        Assert.Equal("0.12345600", RewardsWorld.TextOf(panel.BitValueText.Find("BitCoin")!));

        CashOut(w, panel, " " + Account + "\n");

        Assert.Equal("Exchange is under review, please wait", w.Game.DialogText());
        Assert.Equal("Tip", w.Game.DialogTitle());
        Assert.True(panel.WaitCheckexchangePanel.ActiveSelf);
        Assert.False(panel.ImmediateBinding.ActiveSelf);
        Assert.Equal("0", panel.NowCoinText.Value);
        Assert.Equal(Account, w.Player.CoinBaseAccount);
        // 0 and not -1, so the key has been written by now. Confirming the success view later
        // turns it into 1.
        Assert.Equal(0, Pref(M_Global_CashOut.ExchangeSuccessKey));
        Assert.Equal(12345.6, w.Sql(s => Convert.ToDouble(s.Scalar("SELECT coin FROM exchanges WHERE rid = $rid", ("$rid", w.Rid)), CultureInfo.InvariantCulture)));
        w.ConfirmDialog();
        Close(w, panel);

        panel = Open(w);
        // A reopened panel takes its state from the server: 2 brings back the review view even
        // though the first panel is gone.
        Assert.Equal(2, w.Player.GetSeverCoinBaseState);
        Assert.True(panel.WaitCheckexchangePanel.ActiveSelf);
        Close(w, panel);

        // The decision is made while no panel is open, and the next opening picks it up.
        Assert.True(w.Server.Review(w.Rid, approve: true));
        panel = Open(w);
        Assert.True(panel.ExchangeSuccessPanel.ActiveSelf);
        w.Game.Tap(panel.SuccessConfirmBtn.Node);
        w.Game.Advance(0.3f);

        Assert.NotNull(w.Game.TryFind(PrePath.CommentPanel));
        Assert.Equal(1, Pref(M_Global_CashOut.CommentTimeKey));
        // Written to the preference file at once, so the prompt stays once per installation.
        Assert.False(GameHost.Current.Preferences.IsDirty);
        Assert.Equal(1, Pref(M_Global_CashOut.ExchangeSuccessKey));
        Assert.True(panel.WaittingPanel.ActiveSelf);
        // The first tick already takes a second off the 90, which leaves 89, or 00:01:29. Another
        // 1.1 seconds of frames hold just one more tick.
        Assert.Equal("00:01:29 later", panel.ColdTimeText.Value);
        w.Game.Advance(1.1f);
        Assert.Equal("00:01:28 later", panel.ColdTimeText.Value);
        w.Destroy(w.Game.Find(PrePath.CommentPanel));
        Close(w, panel);

        // Second round after the cool-down: paid again, and no second rating prompt on this installation.
        w.Time.Advance(TimeSpan.FromSeconds(91));
        // The first exchange emptied the balance, so the second round needs coins of its own.
        SetServerCoin(w, 2000, device);
        panel = Open(w);
        Assert.False(panel.WaittingPanel.ActiveSelf);
        Assert.True(panel.ImmediateBinding.ActiveSelf);
        Assert.True(panel.ChangeCoinBaseBtn.Node.ActiveSelf);
        Assert.False(panel.ImmediateInputAccount.Interactable);
        Assert.Equal(Account, panel.ImmediateInputAccount.Text);
        // The account is bound already, so this round must go straight to the exchange and leave
        // the number of bind requests where it is.
        var binds = w.CountSent("CoinBaseBind");
        CashOut(w, panel);
        Assert.Equal(binds, w.CountSent("CoinBaseBind"));
        w.ConfirmDialog();
        Close(w, panel);
        Assert.True(w.Server.Review(w.Rid, approve: true));
        panel = Open(w);
        w.Game.Tap(panel.SuccessConfirmBtn.Node);
        w.Game.Advance(0.3f);
        Assert.Null(w.Game.TryFind(PrePath.CommentPanel));
        Assert.True(panel.WaittingPanel.ActiveSelf);
    }

    [Fact]
    public void A_rejected_exchange_shows_its_message_once_per_device()
    {
        using var w = RewardsWorld.Start(Figures, machineCode: "rejected-device");
        SetServerCoin(w, 1500, "rejected-device");
        var panel = Open(w);
        CashOut(w, panel);
        w.ConfirmDialog();
        Close(w, panel);
        Assert.True(w.Server.Review(w.Rid, approve: false));

        panel = Open(w);
        Assert.Equal("Account Exchange failed.please try again later", w.Game.DialogText());
        Assert.True(panel.WaitCheckAccountPanel.ActiveSelf);
        w.ConfirmDialog();
        w.Game.Tap(panel.FaileConfirmBtn.Node);
        w.Game.Advance(0.3f);
        // Confirming the failure stores 1 under this key, and the next opening then goes to the
        // waiting view without repeating the dialog. The cool-down view thus follows a rejected
        // exchange as well as a paid one.
        Assert.Equal(1, Pref(M_Global_CashOut.ExchangeFaileKey));
        Assert.True(panel.WaittingPanel.ActiveSelf);
        Close(w, panel);

        panel = Open(w);
        Assert.Null(w.Game.DialogText());
        Assert.Equal(7, w.Player.GetSeverCoinBaseState);
        Assert.True(panel.WaittingPanel.ActiveSelf);
    }

    [Fact]
    public void An_exchange_the_server_refuses_leaves_the_binding_view()
    {
        // With the limit far above the 1500 start coins, the binding succeeds and the server turns
        // the exchange down. The coins must stay at 1500 and no exchange row may appear. The with
        // expression makes a copy, so the other tests keep the limit of 1000.
        using var w = RewardsWorld.Start(Figures with { ExchangeCoinLimit = 20000 });
        var panel = Open(w);
        CashOut(w, panel);
        Assert.Equal("Exchange failed, please try again later", w.Game.DialogText());
        Assert.Equal("Tip", w.Game.DialogTitle());
        Assert.True(panel.ImmediateBinding.ActiveSelf);
        Assert.Equal(1500, w.Player.Coin);
        Assert.Equal(0, w.Count("SELECT COUNT(*) FROM exchanges WHERE rid = $rid"));
    }

    [Fact]
    public void A_binding_the_server_refuses_is_told_and_no_exchange_follows()
    {
        using var w = RewardsWorld.Start(Figures);
        var panel = Open(w);
        // Passes the panel's own check (".com" and "@"), not the server's.
        CashOut(w, panel, "@example.com");
        Assert.Equal(("Account binding failed, please try again later", "Error"), (w.Game.DialogText(), w.Game.DialogTitle()));
        w.ConfirmDialog();
        // Leaves a second of game time in which an exchange sent by mistake would show up before
        // the requests are counted.
        w.Game.Advance(1f);
        Assert.Null(w.Game.DialogText());
        Assert.Equal((1, 0), (w.CountSent("CoinBaseBind"), w.CountSent("CoinBaseExchange")));
        Assert.Equal("", w.Player.CoinBaseAccount);
        Assert.Equal(1500, w.Player.Coin);
        Assert.True(panel.ImmediateBinding.ActiveSelf);
        Assert.Equal(0, w.Count("SELECT COUNT(*) FROM exchanges WHERE rid = $rid"));
    }

    [Fact]
    public void A_zero_balance_is_refused_before_anything_is_sent()
    {
        var device = "zero-" + Guid.NewGuid().ToString("N");
        using var w = RewardsWorld.Start(Figures, machineCode: device);
        SetServerCoin(w, 0, device);
        var panel = Open(w);
        CashOut(w, panel);
        Assert.Equal("Ravelink point not enough", w.Game.DialogText());
        Assert.Equal(0, w.CountSent("CoinBaseExchange"));
    }

    [Fact]
    public void A_failed_state_query_is_told_and_the_held_state_drawn_on_confirm()
    {
        using var w = RewardsWorld.Start(Figures);
        // The held state and the spoiled token have to be in place before opening, because the
        // panel sends its query then. The query fails, nothing is drawn behind the dialog, and
        // only confirming it draws the binding view from the state held here.
        w.Player.GetSeverCoinBaseState = 1;
        w.Player.Token = "not-the-token";
        var panel = Open(w);
        Assert.Equal("Server error, please try again later", w.Game.DialogText());
        Assert.False(panel.ImmediateBinding.ActiveSelf);
        w.ConfirmDialog();
        Assert.True(panel.ImmediateBinding.ActiveSelf);
        Assert.Equal(2, w.Player.CoinBaseState);
        Assert.Equal("1,500", panel.NowCoinText.Value);
    }

    /// <summary>
    /// The first tick is taken off at once: 3600 becomes 3599, shown as 00:59:59. Hours are not
    /// wrapped into days, so 90000 becomes 89999 and reads 24:59:59.
    /// </summary>
    [Theory]
    [InlineData(3600, "00:59:59")]
    [InlineData(90, "00:01:29")]
    [InlineData(90000, "24:59:59")]
    public void The_cool_down_shows_what_is_left_after_the_first_tick(int left, string shown)
    {
        using var w = RewardsWorld.Start(Figures);
        var panel = Open(w);
        w.Player.CoinBaseColdTime = M_Global_CashOut.NowSeconds() + left;
        // Draws the waiting view directly, with no exchange behind it. The end time must be set
        // first, as the text is worked out from it.
        panel.RefreshUI(6);
        Assert.Equal(shown + " later", panel.ColdTimeText.Value);
    }

    [Fact]
    public void The_wallet_button_opens_the_store_address_from_the_settings()
    {
        using var w = RewardsWorld.Start(Figures);
        var panel = Open(w);
        w.Game.Tap(panel.CoinBaseBtn.Node);
        w.Game.Advance(0.3f);
        Assert.Equal(["https://example.com/store/coinbase-wallet"], w.Phone.Opened);
    }

    [Fact]
    public void The_lobby_withdraw_button_opens_the_panel_in_place_of_the_lobby_and_close_brings_a_new_one()
    {
        using var w = RewardsWorld.Start(Figures);
        var lobby = w.EnterLobby();
        Assert.True(lobby.BitBtn.Interactable);
        w.Game.Tap(lobby.BitBtn.Node);
        w.Game.Advance(0.5f);
        w.Settle();
        var panel = w.Game.Find(PrePath.CashOutPanel).GetComponent<M_Global_CashOut>()!;
        Assert.True(lobby.Node.IsDestroyed);
        Assert.True(panel.ImmediateBinding.ActiveSelf);
        // Opening the panel from the lobby asks the server for the exchange state once, not once
        // for the button and again for the panel.
        Assert.Equal(1, w.CountSent("GetExchangeState"));

        w.Game.Tap(panel.CloseBtn.Node);
        w.Game.Advance(0.3f);
        Assert.True(panel.Node.IsDestroyed);
        Assert.NotNull(M_Global_Lobby.Instance);
        // The first lobby was destroyed when the panel opened, so a live instance here has to be a
        // new one.
        Assert.False(M_Global_Lobby.Instance!.Node.IsDestroyed);
    }

    [Fact]
    public void The_account_can_be_typed_checked_and_confirmed_from_the_keyboard()
    {
        using var w = RewardsWorld.Start(Figures, machineCode: "keyboard-device");
        SetServerCoin(w, 1500, "keyboard-device");
        var panel = Open(w);
        w.Game.Tap(panel.ImmediateInputAccount.Node);
        w.Game.Type(Account);
        w.Game.Press(Key.Enter);
        w.Game.Advance(0.6f);
        Assert.True(panel.ImmediateBinding_ConfirmPanel.ActiveSelf);

        // Escape takes back only the confirmation and leaves the panel open.
        w.Game.Press(Key.Escape);
        w.Game.Advance(0.3f);
        Assert.False(panel.ImmediateBinding_ConfirmPanel.ActiveSelf);
        Assert.False(panel.Node.IsDestroyed);

        // The typed account outlives the Escape, so the first Enter checks it again without
        // typing. The second Enter confirms, and needs the confirm panel to be up, hence the wait
        // between them.
        w.Game.Press(Key.Enter);
        w.Game.Advance(0.6f);
        w.Game.Press(Key.Enter);
        w.Settle();
        Assert.Equal("Exchange is under review, please wait", w.Game.DialogText());
        Assert.True(panel.WaitCheckexchangePanel.ActiveSelf);
    }
}
