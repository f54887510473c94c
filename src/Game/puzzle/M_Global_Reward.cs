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
    public Button Home = null!;
    public Button NextGame = null!;
    public Button ShareBtn = null!;
    public Text AllCoinText = null!;
    public Text AddCoinText = null!;
    public Text ExtendCointext = null!;
    public Text PowerText = null!;
    public Node extendobj = null!;
    public Image FreeImg = null!;

    public Action? OnHomeClick;
    public Action? OnClickNextGame;

    private bool _left;

    protected override void Start()
    {
        var player = SingleT<PlayerManager>.Instance;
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
        extendobj.SetActive(player.selfExtendCoin > 0);
        ShareBtn.Node.SetActive(player.selfExtendCoin <= 0);
        ShareBtn.OnClick.AddListener(() => Utils.Instance!.ClickScale(ShareBtn.Node, () => SingleT<FaceBookManager>.Instance.Share()));
        NextGame.OnClick.AddListener(ClickNextTime);
        Home.OnClick.AddListener(ClickHome);
        PanelKeys.On(Node, Home, NextGame);
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.RefeshHallData);
    }

    public void ClickNextTime()
    {
        if (_left) return;
        _left = true;
        OnClickNextGame?.Invoke();
        var dic = SingleT<DictionaryManager>.Instance;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", SingleT<PlayerManager>.Instance.Rid ?? "");
        SingleT<AFEventManager>.Instance.OnTrackRichEvent("game_restart");
        Utils.Instance!.DestoryObj(Node);
    }

    public void ClickHome()
    {
        if (_left) return;
        _left = true;
        OnHomeClick?.Invoke();
        Utils.Instance!.DestoryObj(Node);
        LobbyReturn.ShowLobby();
    }
}
