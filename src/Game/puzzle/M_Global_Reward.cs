/*
 * Shows the outcome of a settled level and leads on to the next level or the lobby. Start fills
 * the texts from the player state, which GlobalGameManager updates before creating the panel. Next
 * and Home share one flag, so a single click decides how the panel is left.
 */
using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>The level reward panel: power, coins won, balance, extra coins or share, Next and Home.</summary>
public sealed class M_Global_Reward : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private LobbyReturn _lobbyReturn = null!;
    [Inject] private FaceBookManager _facebook = null!;

    [Inject] private EventManager _events = null!;

    [Inject] private AFEventManager _af = null!;
    [Inject] private DictionaryManager _dictionary = null!;

    [Inject] private PlayerManager _player = null!;

    public Button Home = null!;
    public Button NextGame = null!;
    public Button ShareBtn = null!;
    public Text AllCoinText = null!;
    public Text AddCoinText = null!;
    public Text ExtendCointext = null!;
    public Text PowerText = null!;
    public Node extendobj = null!;
    public Image FreeImg = null!;

    /// <summary>
    /// Set by GlobalGameManager after creation; either callback may stay null, and the panel still
    /// closes.
    /// </summary>
    public Action? OnHomeClick;
    public Action? OnClickNextGame;

    /// <summary>
    /// Set by the first click on Next or Home, so a double click cannot start two levels or open
    /// the lobby twice.
    /// </summary>
    private bool _left;

    protected override void Start()
    {
        var player = _player;
        if (Node.FindDeep("PowerTimer")?.GetComponent<PowerTimer>() is { } timer) timer.Meter = PowerText;
        if (player.FreePower > 0)
        {
            FreeImg.Node.SetActive(true);
        }
        else
        {
            FreeImg.Node.SetActive(false);
        }
        PowerText.Value = BalanceText.Power(player);
        AddCoinText.Value = player.AddCoin.ToString(CultureInfo.InvariantCulture);
        if (player.AddCoin > 0) SoundManager.Instance?.PlaySound("coins");
        AllCoinText.Value = "x" + BalanceText.Of(player.Coin);
        ExtendCointext.Value = player.selfExtendCoin.ToString(CultureInfo.InvariantCulture);
        // Extra coins and the share button exclude each other: 5 extra coins show the amount and
        // hide sharing, 0 does the reverse.
        extendobj.SetActive(player.selfExtendCoin > 0);
        ShareBtn.Node.SetActive(player.selfExtendCoin <= 0);
        ShareBtn.OnClick.AddListener(() => _utils.ClickScale(ShareBtn.Node, () => _facebook.Share()));
        NextGame.OnClick.AddListener(ClickNextTime);
        Home.OnClick.AddListener(ClickHome);
        PanelKeys.On(Node, Home, NextGame);
        _events.SendMessage(GlobalEventType.RefeshHallData);
    }

    public void ClickNextTime()
    {
        if (_left) return;
        _left = true;
        // Runs before this panel is destroyed, so the callback still finds it in place.
        OnClickNextGame?.Invoke();
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", _player.Rid ?? "");
        _af.OnTrackRichEvent("game_restart");
        _utils.DestoryObj(Node);
    }

    public void ClickHome()
    {
        if (_left) return;
        _left = true;
        OnHomeClick?.Invoke();
        // The panel is given up before the lobby is shown.
        _utils.DestoryObj(Node);
        _lobbyReturn.ShowLobby();
    }
}
