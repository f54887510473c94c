/*
 * Drives the lobby screen. RefeshLobbyInfo redraws it from the player's data and runs when the
 * node is enabled, in Start and on RefeshHallData. Play asks the server to enter a game, and only
 * a success hides the lobby and opens the puzzle; cash-out destroys the lobby instead. Tracked
 * events share one dictionary and keep one order: OnInitDictionary, then the values, then
 * OnTrackRichEvent with the name, with no other event in between.
 */
using System.Globalization;
using System.Numerics;
using Pelagrin.Engine;
using Pelagrin.Engine.Tweening;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>The hub: coins, power, Play, and the ways to settings, achievements, tasks, cash-out and one sister app.</summary>
public sealed class M_Global_Lobby : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private CrossPromotion _crossPromotion = null!;
    [Inject] private GlobalGameManager _games = null!;
    [Inject] private Self_GameCtrl _gameCtrl = null!;

    [Inject] private EventManager _events = null!;

    [Inject] private AFEventManager _af = null!;
    [Inject] private DictionaryManager _dictionary = null!;

    [Inject] private PlayerManager _player = null!;

    /// <summary>The current host's world's M_Global_Lobby.</summary>
    public static M_Global_Lobby? Instance
    {
        // Reading works without a current host and gives null; writing goes through
        // GameHost.Current.
        get => GameHost.CurrentOrNull?.World.Find<M_Global_Lobby>();
        set => GameHost.Current.World.Set(value);
    }

    public Text CoinText = null!;
    public Button SetBtn = null!;
    public Button PlayBtn = null!;
    public Text PowerText = null!;
    public Button BitBtn = null!;
    public Button TaskBtn = null!;
    public Node ExtendPanel = null!;
    public Node Tips = null!;
    public Node FreePower = null!;
    public Button AchievementBtn = null!;

    /// <summary>
    /// True once Start has run. OnEnable tests it so that the first showing is counted by Start
    /// alone.
    /// </summary>
    private bool _started;

    private PlayerManager Player => _player;

    protected override void Awake()
    {
        // A living lobby that is already registered keeps its place; only an empty slot or a
        // destroyed holder is replaced.
        if (Instance == null || Instance.Node.IsDestroyed)
        {
            Instance = this;
        }
    }

    protected override void OnEnable()
    {
        // Every time the lobby becomes visible, the first time too (the start step refreshes once more).
        RefeshLobbyInfo();
        // Shown again after a level, this lobby stands in for the new one a way back would otherwise build,
        // so the opening is counted as that one's start would count it.
        if (_started) TrackOpened();
    }

    protected override void Start()
    {
        // Gives the timer the text it is to use as its meter; a lobby without that node goes on
        // without it.
        if (Node.FindDeep("PowerTimer")?.GetComponent<PowerTimer>() is { } timer) timer.Meter = PowerText;
        RefeshLobbyInfo();
        // Set after the first refresh, so that only later enables count as a new opening.
        _started = true;
        _events.AddListener(GlobalEventType.RefeshHallData, this, _ => RefeshLobbyInfo());
        SetBtn.OnClick.AddListener(() => _utils.ClickScale(SetBtn.Node, ClickSetBtn));
        PlayBtn.OnClick.AddListener(() => _utils.ClickScale(PlayBtn.Node, ClickPlayBtn));
        BitBtn.OnClick.AddListener(() => _utils.ClickScale(BitBtn.Node, ClickBitBtn));
        TaskBtn.OnClick.AddListener(() => _utils.ClickScale(TaskBtn.Node, ClickTaskBtn));
        AchievementBtn.OnClick.AddListener(() => _utils.ClickScale(AchievementBtn.Node, ClickAchievementBtn));
        RefeshExtend();
        TrackOpened();
    }

    private void TrackOpened()
    {
        // Started afresh without adding values, so this event carries only its name.
        _dictionary.OnInitDictionary();
        _af.OnTrackRichEvent("fist_open");
    }

    // The level Play opens: the stored index, read as the puzzle reads it (level 1 when out of range).
    private int NextLevel()
    {
        // The key is built from the player and the preferences by the puzzle's own method, so the
        // label and the puzzle look at the same entry; a missing entry counts as level 1.
        var stored = Host!.Preferences.GetInt(puzzle.GameMainLogic.PlayerLevelIndexKey(_player, Host.Preferences), 1);
        // The bounds belong to the range: 1 and LevelCount are kept, while 0 and LevelCount + 1
        // both become 1.
        return stored is >= 1 and <= puzzle.GameMainLogic.LevelCount ? stored : 1;
    }

    public void RefeshLobbyInfo()
    {
        // Event listeners can call this at any time, also after the node is gone.
        if (Node.IsDestroyed) return;
        var p = Player;
        var free = p.FreePower;
        if (PlayBtn != null)
        {
            // Exactly one of the two Play looks is meant for each balance: with 1 free power NoAD
            // shows, with 0 HasAD does.
            FreePower?.SetActive(free > 0);
            PlayBtn.Node.Find("NoAD")?.SetActive(free > 0);
            PlayBtn.Node.Find("HasAD")?.SetActive(free <= 0);
            if (PlayBtn.Node.Find("Level")?.GetComponent<Text>() is { } level) level.Value = "Level " + NextLevel().ToString(CultureInfo.InvariantCulture);
        }
        // Hidden at each refresh, whatever the player's state.
        TaskBtn?.Node.SetActive(false);
        if (BitBtn != null)
        {
            // Enough coins or an already bound account opens the cash-out button. With a limit of
            // 1000, 999 coins and no account, it stays locked and the tips appear.
            var ready = p.Coin >= p.ExchangeLimit || !string.IsNullOrEmpty(p.CoinBaseAccount);
            BitBtn.Interactable = ready;
            Tips?.SetActive(!ready);
        }
        if (CoinText != null) CoinText.Value = BalanceText.Of(p.Coin);
        if (PowerText != null)
        {
            PowerText.Value = BalanceText.Power(p);
        }
        // Part of the refresh itself, so this event goes out each time the lobby is redrawn.
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", p.Rid ?? "");
        dic.OnAddDictionary("coin", BalanceText.Of(p.Coin));
        _af.OnTrackRichEvent("game_login");
    }

    /// <summary>
    /// The sister app's picture while it waits for its texture, otherwise null.
    /// </summary>
    private Image? _extendPicture;

    /// <summary>
    /// Checks each frame until the texture is there, then turns the tint white while keeping the
    /// alpha. Clearing the field makes later frames return at once.
    /// </summary>
    protected override void Update(float dt)
    {
        if (_extendPicture is not { Texture: not null } picture) return;
        picture.Color = Color.White.WithAlpha(picture.Color.A);
        _extendPicture = null;
    }

    private void RefeshExtend()
    {
        var mainApp = ExtendPanel.Find("MainApp")!;
        var extend = ExtendPanel.Find("GameExtend")!;
        mainApp.SetActive(false);
        var img = ExtendPanel.Find("GameExtend/GameImg")?.GetComponent<Image>();
        if (img != null)
        {
            // A soft tile stands in until the picture comes (never a blank white one); the picture is drawn untinted.
            _extendPicture = img;
            // The picture's address is built from the resource address and the sister app's id, so
            // it follows whichever app the player's data names.
            _utils.GetLoadImageHelper()?.LoadImage(img, Player.ResourceUrl + "/OtherImg/" + Player.gameExtendId + ".png");
            // Checked at once, so a texture that is already present is not drawn tinted until the
            // next frame.
            Update(0f);
        }
        extend.SetActive(true);
        extend.GetComponent<Button>()?.OnClick.AddListener(() => _utils.ClickScale(extend, ClickOtherGame));
        mainApp.GetComponent<Button>()?.OnClick.AddListener(() => _utils.ClickScale(mainApp, ClickMainGame));
    }

    /// <summary>
    /// Local time in the device's culture, so the text sent with events differs in format between
    /// devices.
    /// </summary>
    private string Now() => Host!.Clock.Now.ToLocalTime().ToString(CultureInfo.CurrentCulture);

    private void ClickPlayBtn()
    {
        var p = Player;
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", p.Rid ?? "");
        dic.OnAddDictionary("time", Now());
        dic.OnAddDictionary("lifenum", p.CurrentPower.ToString(CultureInfo.InvariantCulture));
        _af.OnTrackRichEvent("game_play_button_click");
        // Runs before the server has answered; the change of screen waits for EnterGameSuccess.
        _gameCtrl.StartGame();
        _games.SendEnterGameMsg(EnterGameSuccess, EnterGameFailed);
    }

    private void EnterGameSuccess()
    {
        // The reply can arrive after the lobby was closed, and then no puzzle should open.
        if (Node.IsDestroyed) return;
        // Hidden, not destroyed, so the same lobby can be enabled again after a level, when
        // OnEnable refreshes it and counts the opening.
        Node.SetActive(false);
        AdManager.ShowBannerAD();
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", Player.Rid ?? "");
        dic.OnAddDictionary("time", Now());
        _af.OnTrackRichEvent("game_start");
        _utils.CreatAdaptPrefebInLayer(PrePath.GameMainPanel, 2);
    }

    /// <summary>
    /// The lobby was not hidden yet, so after a failure the player simply stays on it.
    /// </summary>
    private void EnterGameFailed() => Host!.Log.Info("进入游戏失败");

    private void ClickTaskBtn()
    {
        Track("mission_button_click");
        GetTask();
    }

    /// <summary>
    /// The reply is stored in the player before the task panel is created, so the data is in place
    /// when the panel opens; a failed request opens only the popup.
    /// </summary>
    private void GetTask() => ServerApi.QueryDailyTask(Player.Rid ?? "", Player.Token ?? "", reply =>
    {
        var content = reply["content"];
        // A reply without a task list is read as an empty array.
        Player.TaskInfos = JsonHelper.getJsonArray<TaskInfo>(content?["dailyTask"]?.ToJsonString() ?? "[]");
        var ms = long.Parse(JsonText.Of(content?["dailyTaskRefreshTime"]) ?? "0", CultureInfo.InvariantCulture);
        // Milliseconds become whole seconds by cutting: 90500 gives 90.
        Player.TaskTimeStamp = (int)(ms / 1000);
        Track("mission_show");
        _utils.CreatAdaptPrefebInLayer(PrePath.TaskPanel, 2);
    }, (_, _) => _utils.PopCommessage("Server error, please try again later", "Error", null, null, null, null));

    private void ClickAchievementBtn() => _utils.CreatAdaptPrefebInLayer(PrePath.AchievementPanel, 2);

    private void ClickSetBtn() => _utils.CreatAdaptPrefebInLayer(PrePath.SettingPanel, 2);

    private void ClickBitBtn()
    {
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", Player.Rid ?? "");
        dic.OnAddDictionary("coinnum", BalanceText.Of(Player.Coin));
        _af.OnTrackRichEvent("withdraw_button_click");
        var mainApp = ExtendPanel.Find("MainApp")!;
        // The cash-out panel opens only when the growing animation has ended, 0.2 seconds after
        // the press.
        mainApp.ScaleTo(new Vector3(1.2f, 1.2f, 1.2f), 0.2f).OnComplete(() =>
        {
            ClickMainGame();
            // ClickMainGame closes this lobby, so the node may already be gone before it could
            // shrink back.
            if (!mainApp.IsDestroyed) mainApp.ScaleTo(Vector3.One, 0.2f);
        });
    }

    private void ClickMainGame()
    {
        // The new panel is created first, while this lobby still exists, and the lobby is closed
        // afterwards.
        _utils.CreatAdaptPrefebInLayer(PrePath.CashOutPanel, 2);
        Close();
    }

    private void ClickOtherGame() => _crossPromotion.JumpTo(Player.gameExtendId);

    private void Track(string name)
    {
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", Player.Rid ?? "");
        _af.OnTrackRichEvent(name);
    }

    public void Close()
    {
        // Only the registered lobby clears the slot; another one, which Awake left unregistered,
        // must not remove the holder.
        if (Instance == this) Instance = null;
        // The listener is removed before the node is destroyed, so a later RefeshHallData does not
        // reach this lobby.
        Disopse();
        _utils.DestoryObj(Node);
    }

    private void Disopse() => _events.RemoveMessage(GlobalEventType.RefeshHallData);
}
