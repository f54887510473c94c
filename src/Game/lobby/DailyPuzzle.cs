using System.Globalization;
using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Protocol;

namespace Pelagrin.Game.lobby;

/// <summary>
/// The day's puzzle: asks the server for the day, the streak and the themes, opens the puzzle panel on the
/// day's pool level through the server's own open, and settles it through the server's own settle. A day
/// already solved plays again for nothing and ends with "Solved".
/// </summary>
public sealed class DailyPuzzle(GameHost host, PlayerManager player, DailyState state, GlobalGameManager games, LoadManager load,
    EventManager events)
{
    private readonly GameHost _host = host;
    private readonly PlayerManager _player = player;
    private readonly DailyState _state = state;
    private readonly GlobalGameManager _games = games;
    private readonly LoadManager _load = load;
    private readonly EventManager _events = events;

    public const string PanelPath = "Global/Global_DailyPanel";
    public const string ThemePanelPath = "Global/Global_ThemePanel";
    public const string SolvedText = "Solved";
    public const string ServerErrorText = GlobalGameManager.ServerErrorText;

    /// <summary>The month the calendar shows, "yyyy-MM", from a day "yyyy-MM-dd"; the clock's UTC month before any.</summary>
    public string MonthOf(string day) =>
        day.Length >= 7 ? day[..7] : _host.Clock.Now.ToUniversalTime().ToString("yyyy-MM", CultureInfo.InvariantCulture);

    /// <summary>Asks quietly for the day and the solved days of <paramref name="month"/> (this month when null).</summary>
    public void Refresh(string? month = null, Action? done = null) =>
        ServerApi.QueryDaily(_player.Rid ?? "", month ?? MonthOf(_state.Day), reply =>
        {
            if (!_state.Read(reply["content"])) _host.Log.Warn("QueryDaily reply unreadable");
            done?.Invoke();
        }, (error, _) => _host.Log.Warn("QueryDaily failed: " + error));

    /// <summary>Opens the day's puzzle: power is checked unless the day is solved, which plays for nothing.</summary>
    public void Enter(Action<Node>? opened = null)
    {
        void Begin() => ServerApi.BeginDaily(_player.Rid ?? "", reply => Opened(reply, opened), (error, _) => Refused(error));
        _games.SettleKeptThen(() =>
        {
            if (_state.Known && _state.Solved) Begin();
            else _player.CheckPower(Begin);
        });
    }

    private void Opened(JsonNode reply, Action<Node>? opened)
    {
        var content = reply["content"];
        if (JsonHelper.Text(content?["isAllow"]) != "True")
        {
            Refused(JsonHelper.Text(content?["reason"]));
            return;
        }
        string day;
        int level, coin, free;
        try
        {
            day = JsonHelper.Text(content?[DailyFields.Day]);
            level = JsonHelper.Int(content?[DailyFields.Level]);
            coin = JsonHelper.Int(content?["coin"]);
            free = JsonHelper.Int(content?["freePower"]);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Refused("BeginDaily reply unreadable");
            return;
        }
        var p = _player;
        p.AddCoin = coin;
        p.HashCode = JsonHelper.Text(content?["hashCode"]);
        p.FreePower = free;

        if (_load.RootUIList.TryGetValue(PrePath.LobbyPanel, out var lobby) && lobby is { IsDestroyed: false })
            lobby.SetActive(false);
        if (_load.RootUIList.TryGetValue(PanelPath, out var calendar) && calendar is { IsDestroyed: false })
            Utils.Instance!.DestoryObj(calendar);
        AdManager.ShowBannerAD();
        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.GameMainPanel, 2);
        if (panel.GetComponent<GameMainLogic>() is { } logic)
            logic.Daily = new DailyRound(day, "Daily " + DailyState.ShortDate(day), level, Settle);
        _events.SendMessage(GlobalEventType.RefeshHallData);
        opened?.Invoke(panel);
    }

    private void Refused(string error)
    {
        _host.Log.Warn("BeginDaily failed: " + error);
        Utils.Instance!.PopCommessage(ServerErrorText, "Error", null, null, null, null);
    }

    /// <summary>The day's puzzle is complete: the server settles it once; a replay ends with "Solved".</summary>
    public void Settle(GameMainLogic logic)
    {
        var day = logic.Daily!.Day;
        ServerApi.EndDaily(_player.Rid ?? "", _player.HashCode ?? "", reply => Settled(logic, reply["content"], day), (error, content) =>
        {
            _host.Log.Warn("EndDaily failed: " + error);
            if (!GlobalGameManager.IsWorthRetrying(error, content))
            {
                Utils.Instance!.PopCommessage(ServerErrorText, "Error", null, null, null, null);
                return;
            }
            // The day's game stays open on the server until another is opened: try again now, or leave it.
            var dialog = Utils.Instance!.PopCommessage(ServerErrorText, "Error", GlobalGameManager.RetryText, GlobalGameManager.HomeText,
                () => Settle(logic), logic.OnHomeClick);
            GlobalGameManager.SetCaption(dialog, "Type2/Yes/Text", GlobalGameManager.RetryText);
            GlobalGameManager.SetCaption(dialog, "Type2/No/Text", GlobalGameManager.HomeText);
        });
    }

    private void Settled(GameMainLogic logic, JsonNode? content, string day)
    {
        var p = _player;
        int win;
        List<string> unlocked;
        try
        {
            win = JsonHelper.Int(content?["winCoin"]);
            var coin = JsonHelper.Int(content?["coin"]);
            var power = JsonHelper.Int(content?["currentPower"]);
            var free = JsonHelper.Int(content?["freePower"]);
            _state.ReadSettled(content, day);
            unlocked = (content?[DailyFields.Unlocked] as JsonArray)?.Select(n => JsonHelper.Text(n)).ToList() ?? [];
            p.AddCoin = win;
            p.Coin = coin;
            p.selfExtendCoin = 0;
            p.CurrentPower = power;
            p.FreePower = free;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            _host.Log.Warn("EndDaily reply unreadable: " + e.Message);
            Utils.Instance!.PopCommessage(ServerErrorText, "Error", null, null, null, null);
            return;
        }
        if (logic.Node.IsDestroyed) return;
        logic.goldText.Value = BalanceText.Of(p.Coin);
        if (win <= 0)
        {
            Utils.Instance!.PopCommessage(SolvedText, "Daily puzzle", null, null, logic.OnHomeClick, null);
            return;
        }
        var panel = Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.RewardPanel, 2);
        if (panel.GetComponent<M_Global_Reward>() is { } reward)
        {
            reward.OnHomeClick = logic.OnHomeClick;
            // No next daily puzzle today: the reward panel leads home only.
            reward.NextGame.Node.SetActive(false);
        }
        Utils.Instance!.CtrlObjScaleBig(panel, panel.Find("Mask"), null);
        if (unlocked.Count > 0) ShowUnlocked(unlocked);
    }

    /// <summary>Tells of the themes a streak has just unlocked.</summary>
    public void ShowUnlocked(IReadOnlyList<string> names)
    {
        var list = string.Join(", ", names.Select(ThemeTitle));
        Utils.Instance!.PopCommessage($"{_state.Streak}-day streak! New board theme: {list}. Choose it in Settings.", "Theme unlocked",
            null, null, null, null);
    }

    /// <summary>"Ember" for "ember".</summary>
    public static string ThemeTitle(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];

    /// <summary>Chooses a board theme; the server refuses one the streak has not unlocked.</summary>
    public void ChooseTheme(string name, Action? done = null) =>
        ServerApi.ChooseTheme(_player.Rid ?? "", name, _ =>
        {
            _state.Theme = name;
            _state.RaiseChanged();
            done?.Invoke();
        }, (error, content) =>
        {
            _host.Log.Warn("ChooseTheme failed: " + error);
            Utils.Instance!.PopCommessage(content == "THEME_LOCKED" ? "This theme is still locked" : ServerErrorText, "Error",
                null, null, null, null);
        });
}
