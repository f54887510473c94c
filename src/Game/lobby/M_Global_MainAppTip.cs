/*
 * Start reports that the panel was shown and binds its five buttons; each click passes through
 * Utils.ClickScale, which receives the real action as a callback. Two buttons lead back to the
 * lobby, two to the main app, and one opens the tip panel. OnTrackRichEvent is given only an event
 * name, so the event's parameters must be put in the injected DictionaryManager just before it,
 * starting with OnInitDictionary.
 */
using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.lobby;

/// <summary>Explains that withdrawals happen in the main app and leads there; no flow opens it yet.</summary>
public class M_Global_MainAppTip : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private CrossPromotion _crossPromotion = null!;
    [Inject] private AndroidManager _android = null!;
    [Inject] private AFEventManager _af = null!;
    [Inject] private DictionaryManager _dictionary = null!;

    [Inject] private PlayerManager _player = null!;

    public Button HelpBtn = null!;
    public Button ReturnBtn = null!;
    public Button GoBtn = null!;
    public Button NotGoBtn = null!;
    public Button MainBtn = null!;
    public Node tipPanel = null!;

    private PlayerManager Player => _player;

    protected override void Start()
    {
        Track("withdraw_show");
        var u = _utils;
        HelpBtn.OnClick.AddListener(() => u.ClickScale(HelpBtn.Node, ClickHelp));
        ReturnBtn.OnClick.AddListener(() => u.ClickScale(ReturnBtn.Node, BackToLobby));
        NotGoBtn.OnClick.AddListener(() => u.ClickScale(NotGoBtn.Node, BackToLobby));
        GoBtn.OnClick.AddListener(() => u.ClickScale(GoBtn.Node, GoMainApp));
        MainBtn.OnClick.AddListener(() => u.ClickScale(MainBtn.Node, GoMainApp));
    }

    private void ClickHelp()
    {
        Track("withdraw_help_click");
        tipPanel.SetActive(true);
    }

    private void BackToLobby()
    {
        _utils.CreatAdaptPrefebInLayer(PrePath.LobbyPanel, 1);
        _utils.DestoryObj(Node);
    }

    private void GoMainApp()
    {
        // Fills the dictionary itself instead of calling Track, because this event carries the
        // time as well as the uid. The event is tracked before the cross-promotion and launch
        // calls.
        var p = Player;
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", p.Rid ?? "");
        dic.OnAddDictionary("time", Host!.Clock.Now.ToString(CultureInfo.CurrentCulture));
        _af.OnTrackRichEvent("withdraw_mainapp_click");
        _crossPromotion.TouchCrossPromotion(CrossPromotion.MainAppId);
        _android.LaunchOrDownload(p.MainAppPackageName, p.MainAppGameUrl);
    }

    private void Track(string name)
    {
        var dic = _dictionary;
        dic.OnInitDictionary();
        // A player without a Rid is reported with an empty uid, so the parameter is present in
        // each event.
        dic.OnAddDictionary("uid", Player.Rid ?? "");
        _af.OnTrackRichEvent(name);
    }
}
