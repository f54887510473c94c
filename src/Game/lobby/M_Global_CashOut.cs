/*
 * Runs the cash-out panel. Start wires the buttons and asks the server for the exchange state; the
 * reply is stored in the player, then RefreshAll draws the figures and MapServerState turns the
 * state into a view number for RefreshUI. Server states and view numbers are separate scales:
 * server state 2, for example, is view 4. The button handlers move between views and save
 * acknowledgements, which later mappings take into account. View 6 runs a countdown whose timer
 * handle is kept in _coldTimer.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>
/// Cash-out to a Coinbase account: a small view machine over the server's exchange state, the
/// acknowledgements kept on the device, and the cool-down countdown.
/// </summary>
public partial class M_Global_CashOut : Component, IKeyHandler
{
    [Inject] private Utils _utils = null!;

    [Inject] private AndroidManager _android = null!;
    [Inject] private PlayerManager _player = null!;

    /// <summary>
    /// These strings are the names under which the flags are stored on the device, so changing one
    /// makes the flags already saved there read as 0 again.
    /// </summary>
    public const string ExchangeSuccessKey = "IsClickExchangeSuccess";
    public const string ExchangeFaileKey = "IsClickExchangeFaile";
    public const string CommentTimeKey = "CommentTime";

    public Node Top = null!;
    public Node ImmediateBinding = null!;
    public Node WaitCheckAccountPanel = null!;
    public Node WaitCheckexchangePanel = null!;
    public Node ExchangeSuccessPanel = null!;
    public Node WaittingPanel = null!;
    public Node CollectPanel = null!;
    public Node BindingPanel = null!;

    public Text NowCoinText = null!;
    public Node BitValueText = null!;
    public Text ColdTimeText = null!;
    public Text ImmediateBinding_CoinBaseTxt = null!;
    public Node ImmediateBinding_CenterTip2 = null!;
    public Node ImmediateBinding_ConfirmPanel = null!;

    public Button ImmediateBinding_CashOutBtn = null!;
    public Button ImmediateBinding_CancelBtn = null!;
    public Button ImmediateBinding_ConfirmBtn = null!;
    public Button ChangeCoinBaseBtn = null!;
    public Button CoinBaseBtn = null!;
    public Button SuccessConfirmBtn = null!;
    public Button FaileConfirmBtn = null!;
    public Button CloseBtn = null!;

    public TextInput ImmediateInputAccount = null!;

    /// <summary>
    /// The cleaned account that passed CheckAccount and waits for ClickConfirm.
    /// </summary>
    public string GInputAccount = "";
    /// <summary>
    /// Seconds left of the cool-down: set by StartColdTime and lowered by one in each ColdTick.
    /// </summary>
    public double lastTime;

    /// <summary>
    /// Handle of the repeating countdown timer, or -1 when none is running; it is reset to -1
    /// whenever the timer is cancelled.
    /// </summary>
    private int _coldTimer = -1;

    private PlayerManager Player => _player;
    private Preferences Prefs => Host!.Preferences;

    protected override void Start()
    {
        var u = _utils;
        ImmediateBinding_CashOutBtn.OnClick.AddListener(() => u.ClickScale(ImmediateBinding_CashOutBtn.Node, CheckAccount));
        ImmediateBinding_CancelBtn.OnClick.AddListener(() => u.ClickScale(ImmediateBinding_CancelBtn.Node, ClickCancel));
        ImmediateBinding_ConfirmBtn.OnClick.AddListener(ClickConfirm);
        ChangeCoinBaseBtn.OnClick.AddListener(() => u.ClickScale(ChangeCoinBaseBtn.Node, ClickChangeCoinBase));
        CoinBaseBtn.OnClick.AddListener(() => u.ClickScale(CoinBaseBtn.Node, ClickCoinBase));
        SuccessConfirmBtn.OnClick.AddListener(() => u.ClickScale(SuccessConfirmBtn.Node, ClickSuccessConfirm));
        FaileConfirmBtn.OnClick.AddListener(() => u.ClickScale(FaileConfirmBtn.Node, ClickFaileConfirm));
        CloseBtn.OnClick.AddListener(() => u.ClickScale(CloseBtn.Node, ClickClose));
        // Comes last, so the buttons are wired before any reply can redraw the panel.
        GetExchangeState();
    }

    private void GetExchangeState() =>
        ServerApi.GetExchangeState(Player.Rid ?? "", reply =>
        {
            // A missing or non-integer state is treated like a failed request, and the state
            // stored in the player stays as it was.
            if (!TryInt(reply["content"]?["state"], out var state))
            {
                Host!.Log.Error("提现状态解析失败");
                StateFailed();
                return;
            }
            Player.GetSeverCoinBaseState = state;
            // The state above is kept even if the panel was closed while the request travelled;
            // only the drawing is skipped.
            if (Node.IsDestroyed) return;
            RefreshAll();
        }, (_, _) => StateFailed());

    /// <summary>
    /// The redraw is handed to the popup as a callback and works from the state already held by the
    /// player, so a failed query still leads to a view.
    /// </summary>
    private void StateFailed() =>
        _utils.PopCommessage("Server error, please try again later", "Error", null, null, () =>
        {
            if (!Node.IsDestroyed) RefreshAll();
        });

    private void RefreshAll()
    {
        DrawFigures();
        MapServerState();
    }

    /// <summary>Balance as a grouped whole number, payout with eight decimals; both in the invariant culture.</summary>
    public void DrawFigures()
    {
        var p = Player;
        NowCoinText.Value = p.Coin.ToString("N0", CultureInfo.InvariantCulture);
        // The rate arrives as text. With a rate of 0.00000002 and 1500 coins the payout reads
        // 0.00003000; a rate that cannot be parsed is logged and counts as 0, so the panel still
        // draws.
        if (!double.TryParse(p.exchangeCoinPer, NumberStyles.Float, CultureInfo.InvariantCulture, out var per))
        {
            Host!.Log.Warn("兑换比例无效:" + p.exchangeCoinPer);
            per = 0;
        }
        var bit = BitValueText.Find("BitCoin")?.GetComponent<Text>();
        if (bit != null) bit.Value = string.Format(CultureInfo.InvariantCulture, "{0:F8}", per * p.Coin);
    }

    /// <summary>Chooses the view for the server's state (and the device's acknowledgements).</summary>
    public void MapServerState()
    {
        var p = Player;
        switch (p.GetSeverCoinBaseState)
        {
            case 1:
                RefreshUI(2);
                break;
            case 2:
                RefreshUI(4);
                break;
            // An unacknowledged success shows view 5, whose button sets the flag; after that the
            // same server state goes straight to the countdown.
            case 4:
                RefreshUI(p.IsClickExchangeSuccess == 1 ? 6 : 5);
                break;
            // A failure is announced with view 3 until its button has stored the flag; from then
            // on this state leads to the countdown.
            case 7:
                if (Prefs.GetInt(ExchangeFaileKey, 0) != 0)
                {
                    RefreshUI(6);
                }
                else
                {
                    _utils.PopCommessage("Account Exchange failed.please try again later", "Error");
                    RefreshUI(3);
                }
                break;
            default:
                // With no special server state, a bound account opens the binding view; otherwise
                // the view number last stored by RefreshUI is used again.
                if (!string.IsNullOrEmpty(p.CoinBaseAccount)) RefreshUI(2);
                else RefreshUI(p.CoinBaseState);
                break;
        }
    }

    /// <summary>Switches to view <paramref name="state"/>: every container hidden, then the view's own shown.</summary>
    public void RefreshUI(int state)
    {
        // Remembered in the player so that MapServerState's default case can return to it. A
        // number without a case below leaves the listed containers hidden.
        Player.CoinBaseState = state;
        foreach (var view in new[] { Top, ImmediateBinding, WaitCheckAccountPanel, WaitCheckexchangePanel, ExchangeSuccessPanel, WaittingPanel, CollectPanel, BindingPanel })
            view.SetActive(false);
        switch (state)
        {
            // These three numbers draw alike; DrawBinding decides the look from whether an account
            // is bound.
            case 0:
            case 1:
            case 2:
                Top.SetActive(true);
                ImmediateBinding.SetActive(true);
                DrawBinding();
                break;
            case 3:
                WaitCheckAccountPanel.SetActive(true);
                break;
            case 4:
                WaitCheckexchangePanel.SetActive(true);
                break;
            case 5:
                ExchangeSuccessPanel.SetActive(true);
                break;
            case 6:
                WaittingPanel.SetActive(true);
                // May call RefreshUI(0) when no time is left, which replaces the view just shown,
                // so nothing should follow it here.
                StartColdTime();
                break;
        }
    }

    private void DrawBinding()
    {
        var account = Player.CoinBaseAccount;
        var bound = !string.IsNullOrEmpty(account);
        // A bound account is shown locked together with the change button; without one the field
        // is empty and open for typing.
        ChangeCoinBaseBtn.Node.SetActive(bound);
        ImmediateInputAccount.SetTextWithoutNotify(bound ? account : "");
        ImmediateInputAccount.Interactable = !bound;
    }

    /// <summary>Whole seconds since 1970 UTC on the game's clock.</summary>
    public static long NowSeconds() =>
        (long)Math.Floor((GameHost.Current.Clock.Now.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds / 1000);

    private void StartColdTime()
    {
        var now = NowSeconds();
        var cold = Player.CoinBaseColdTime;
        // The end time becomes a remainder: an end of 1090 at 1000 gives 90, and an end already
        // past gives 0.
        lastTime = cold > now ? cold - now : 0;
        // The old timer has to go first, or entering view 6 twice would leave two timers each
        // taking a second off.
        if (_coldTimer != -1) Node.M_cancel_delay_run(_coldTimer);
        _coldTimer = -1;
        if (lastTime <= 0)
        {
            // This cannot loop, because view 0 does not start the countdown.
            RefreshUI(0);
            return;
        }
        // Draws the text at once instead of a second later. It also takes one second off, so 90
        // first appears as 00:01:29.
        ColdTick();
        _coldTimer = Node.M_delay_time_run_loop(1f, ColdTick, -1);
    }

    private void ColdTick()
    {
        lastTime -= 1;
        ColdTimeText.Value = FormatColdTime(lastTime) + " later";
        // In the direct call from StartColdTime there is no timer yet, hence the handle test.
        // Starting from 1, that call reaches 0, and the timer's first tick goes to -1 and cancels
        // it, with the text still at 00:00:00.
        if (lastTime <= 0 && _coldTimer != -1)
        {
            Node.M_cancel_delay_run(_coldTimer);
            _coldTimer = -1;
        }
    }

    /// <summary>"{0:D2}:{1:D2}:{2:D2}" of the whole seconds, hours unwrapped; past zero stays at 00:00:00.</summary>
    public static string FormatColdTime(double seconds)
    {
        // 3725.9 is cut to 3725 and gives 01:02:05; 90000 gives 25:00:00.
        var s = seconds <= 0 ? 0L : (long)Math.Truncate(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", s / 3600, s % 3600 / 60, s % 60);
    }

    private static bool TryInt(JsonNode? node, out int value) =>
        int.TryParse(JsonText.Of(node), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Esc backs out (the confirmation first, then the panel); Enter presses the view's main button.</summary>
    public bool OnKey(KeyEvent e)
    {
        if (Node.IsDestroyed) return false;
        var confirming = ImmediateBinding_ConfirmPanel.ActiveInHierarchy;
        // The confirmation is tested first because it opens while the binding view is still
        // showing, and Enter would otherwise press the cash-out button again.
        var target = e.Key switch
        {
            Key.Escape => confirming ? ImmediateBinding_CancelBtn : CloseBtn,
            Key.Enter when confirming => ImmediateBinding_ConfirmBtn,
            Key.Enter when ImmediateBinding.ActiveInHierarchy => ImmediateBinding_CashOutBtn,
            Key.Enter when ExchangeSuccessPanel.ActiveInHierarchy => SuccessConfirmBtn,
            Key.Enter when WaitCheckAccountPanel.ActiveInHierarchy => FaileConfirmBtn,
            _ => null,
        };
        if (target == null) return false;
        // Invoking OnClick runs the same listeners as a press. A button that is not interactable
        // does nothing, yet the key still counts as handled.
        if (target.IsInteractable()) target.OnClick.Invoke();
        return true;
    }

    private void ClickClose()
    {
        // A new lobby is built because the lobby destroys itself when it opens this panel.
        _utils.CreatAdaptPrefebInLayer(PrePath.LobbyPanel, 1);
        _utils.DestoryObj(Node);
    }

    private void ClickCoinBase() => _android.OpenUrl(StoreLinks.CoinbaseStoreUrl);

    private void ClickChangeCoinBase()
    {
        // Only unlocks the field; the bound account stays in the player until a bind reply
        // replaces it.
        ImmediateInputAccount.Interactable = true;
        ImmediateInputAccount.Focus();
    }

    private void ClickCancel()
    {
        ImmediateBinding_ConfirmPanel.SetActive(false);
        ImmediateBinding_CoinBaseTxt.Value = "";
    }

    private void ClickSuccessConfirm()
    {
        // The rating prompt is offered once per device, since the flag is stored as soon as the
        // panel is created.
        if (Prefs.GetInt(CommentTimeKey, 0) == 0)
        {
            _utils.CreatAdaptPrefebInLayer(PrePath.CommentPanel, 2);
            Prefs.SetInt(CommentTimeKey, 1);
            Prefs.Save();
        }
        // MapServerState reads the player's field, so the stored preference alone would not change
        // the view in this session.
        Player.IsClickExchangeSuccess = 1;
        Prefs.SetInt(ExchangeSuccessKey, 1);
        Prefs.Save();
        RefreshUI(6);
    }

    private void ClickFaileConfirm()
    {
        // Makes MapServerState skip the failure popup for state 7 from now on.
        Prefs.SetInt(ExchangeFaileKey, 1);
        Prefs.Save();
        RefreshUI(6);
    }
}
