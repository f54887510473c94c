using Pelagrin.Engine;
using Pelagrin.Game.ads;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.puzzle;

/// <summary>Panel buttons, the end of a level, the next level and the way back to the lobby.</summary>
public partial class GameMainLogic
{
    /// <summary>Binds the panel's buttons and the wheel background, once per panel.</summary>
    public void AddUIEvent()
    {
        var wheel = EventTriggerListener.Get(yuanPan);
        wheel.onDown += _ => YuanPanDown();
        wheel.onUp += _ => YuanPanUp();

        hintBtn.OnClick.AddListener(() => _utils.ClickScale(hintBtn.Node, OnHintBtn));
        chooseHintType_CloseBtn.OnClick.AddListener(() =>
            _utils.ClickScale(chooseHintType_CloseBtn.Node, HideChooseHintType));
        chooseHintType_UesGoldBtn.OnClick.AddListener(() =>
            _utils.ClickScale(chooseHintType_UesGoldBtn.Node, () => UseGoldToHint(HintPrice)));
        chooseHintType_watchAdBtn.OnClick.AddListener(() =>
            _utils.ClickScale(chooseHintType_watchAdBtn.Node, ClickWatchAdHint));
        mixBtn.OnClick.AddListener(ClickMix);
        settingBtn.OnClick.AddListener(ClickBack);
        PanelKeys.On(chooseHintType, chooseHintType_CloseBtn);
    }

    internal void ClickMix() => _utils.ClickScale(mixBtn.Node, () =>
    {
        SoundManager.Instance?.PlayButton();
        OnMixBtn();
    });

    private void ClickBack()
    {
        SoundManager.Instance?.PlayButton();
        _utils.PopCommessage("Are you sure to back to lobby?", "Tips", "Yes", "Cancle", () =>
        {
            if (Alive) LeaveToLobby();
        }, () => { });
    }

    public void GameOverLogic()
    {
        ForgetProgress();
        if (Daily != null)
        {
            Daily.Settle(this);
            return;
        }
        AdvanceLevelIndex();
        _games.SendGameSuccesMsg("0", GameOverJieSuan, OnGameOverFaile, OnHomeClick,
            OnNextGameClick);
        Host!.Log.Info("Game Over!~");
    }

    /// <summary>The server confirmed the level: an interstitial, asked for again until one is shown.</summary>
    public void GameOverJieSuan()
    {
        if (!Alive) return;
        // The settled balance, behind the reward panel and after it if the next level cannot start.
        goldText.Value = BalanceText.Of(_player.Coin);
        AdManager.ShowInsertAD(ShowAdSuccess, ShowAdFailed);
    }

    public void ShowAdSuccess() { }

    public void ShowAdFailed() =>
        _utils.PopCommessage(AdNotReadyText, "Tip", "Yes", "No", GameOverJieSuan, null);

    /// <summary>The server refused the level: the board stays complete and frozen.</summary>
    public void OnGameOverFaile() { }

    public void OnNextGameClick()
    {
        if (!Alive) return;
        _games.SendEnterGameMsg(EnterGameSuccess, EnterGameFailed);
    }

    public void EnterGameSuccess()
    {
        if (!Alive) return;
        isGameJeSuan = false;
        InitGame();
    }

    public void EnterGameFailed() { }

    public void OnHomeClick()
    {
        if (Alive) LeaveToLobby();
        else _lobbyReturn.ShowLobby();
    }
}
