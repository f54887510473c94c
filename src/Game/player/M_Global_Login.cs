using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>The first panel: prepares the login data, offers the sign-in buttons, signs in again by itself
/// after a Facebook or Google login, and opens the lobby when any login succeeds.</summary>
public sealed class M_Global_Login : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private FbLoginMgr _fbLogin = null!;
    [Inject] private GgLoginMgr _ggLogin = null!;
    [Inject] private PlLoginMgr _plLogin = null!;

    [Inject] private EventManager _events = null!;

    [Inject] private AFEventManager _af = null!;
    [Inject] private DictionaryManager _dictionary = null!;

    [Inject] private PlayerManager _player = null!;

    public Button FbLoginBtn = null!;
    public Button GgLoginBtn = null!;
    public Button ElLoginBtn = null!;
    public Button PrLoginBtn = null!;
    public Button ReturnBtn = null!;
    /// <summary>Sister-app icon slots; the first four are filled.</summary>
    public Image[] gameImages = [];

    protected override void Start()
    {
        PrLoginBtn.Node.SetActive(false);
        ReturnBtn.Node.SetActive(false);
        UpdateIdList();
        AddEvent();
        RefeshPlayerData();
        _utils.CreatAdaptPrefebInLayer(PrePath.MaskPanel, 3);

        switch (Host!.Preferences.GetInt("LastLoginType", 1))
        {
            case 3: GgLogin(); break;
            case 2: FbLogin(); break;
        }
        RefeshExtend();
    }

    /// <summary>Most sister apps the stored count may name; a damaged count must not size a huge list.</summary>
    public const int MaxSisterApps = 64;

    private void UpdateIdList()
    {
        var n = Host!.Preferences.GetInt("IDList", 4);
        var ids = new int[Math.Clamp(n, 0, MaxSisterApps)];
        for (var i = 0; i < ids.Length; i++) ids[i] = i + 2;
        _player.IDList = ids;
    }

    private void AddEvent()
    {
        FbLoginBtn.OnClick.AddListener(FbLogin);
        GgLoginBtn.OnClick.AddListener(GgLogin);
        ElLoginBtn.OnClick.AddListener(ElLogin);
        PrLoginBtn.OnClick.AddListener(PrLogin);
        ReturnBtn.OnClick.AddListener(RtLogin);
        _events.AddListener(GlobalEventType.LoginSuccess, this, _ => LoginSuccess());
    }

    private void RefeshPlayerData()
    {
        var player = _player;
        var machineCode = player.IsTest
            ? Host!.Random.Next(1, 100000000).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : _utils.GetEquipmentCode();
        player.GetPlayerData(machineCode, Host!.Preferences.GetInt("LastLoginType", 1), "1");
    }

    /// <summary>Fills the first four icon slots with four distinct random sister-app icons.</summary>
    public void RefeshExtend() => SisterAppIcons.Fill(gameImages, _player);

    private void FbLogin()
    {
        _player.LoginType = 2;
        _fbLogin.LoginIn();
    }

    private void GgLogin()
    {
        _player.LoginType = 3;
        _ggLogin.LoginIn();
    }

    private void ElLogin()
    {
        _player.LoginType = 4;
        _utils.CreatAdaptPrefebInLayer(PrePath.EmailPanel, 1);
    }

    private void PrLogin()
    {
        _player.LoginType = 5;
        _plLogin.LoginIn();
    }

    private void RtLogin()
    {
        Dispose();
        _utils.CreatAdaptPrefebInLayer(PrePath.LobbyPanel, 1);
        _utils.DestoryObj(Node);
    }

    private void LoginSuccess()
    {
        var player = _player;
        var dic = _dictionary;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", player.Rid ?? "");
        dic.OnAddDictionary("logintype", player.LoginType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _af.OnTrackRichEvent("withdraw_login");

        var prefs = Host!.Preferences;
        prefs.SetInt("LastLoginType", player.LoginType);
        prefs.Save();

        _utils.CreatAdaptPrefebInLayer(PrePath.LobbyPanel, 1);
        Dispose();
        _utils.DestoryObj(Node);
    }

    private void Dispose() => _events.RemoveMessage(GlobalEventType.LoginSuccess);
}
