using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>The first panel: prepares the login data, offers the sign-in buttons, signs in again by itself
/// after a Facebook or Google login, and opens the lobby when any login succeeds.</summary>
public sealed class M_Global_Login : Component
{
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
        Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.MaskPanel, 3);

        switch (GameHost.Current.Preferences.GetInt("LastLoginType", 1))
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
        var n = GameHost.Current.Preferences.GetInt("IDList", 4);
        var ids = new int[Math.Clamp(n, 0, MaxSisterApps)];
        for (var i = 0; i < ids.Length; i++) ids[i] = i + 2;
        SingleT<PlayerManager>.Instance.IDList = ids;
    }

    private void AddEvent()
    {
        FbLoginBtn.OnClick.AddListener(FbLogin);
        GgLoginBtn.OnClick.AddListener(GgLogin);
        ElLoginBtn.OnClick.AddListener(ElLogin);
        PrLoginBtn.OnClick.AddListener(PrLogin);
        ReturnBtn.OnClick.AddListener(RtLogin);
        SingleT<EventManager>.Instance.AddListener(GlobalEventType.LoginSuccess, this, _ => LoginSuccess());
    }

    private void RefeshPlayerData()
    {
        var player = SingleT<PlayerManager>.Instance;
        var machineCode = player.IsTest
            ? GameHost.Current.Random.Next(1, 100000000).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : Utils.Instance!.GetEquipmentCode();
        player.GetPlayerData(machineCode, GameHost.Current.Preferences.GetInt("LastLoginType", 1), "1");
    }

    /// <summary>Fills the first four icon slots with four distinct random sister-app icons.</summary>
    public void RefeshExtend() => SisterAppIcons.Fill(gameImages);

    private void FbLogin()
    {
        SingleT<PlayerManager>.Instance.LoginType = 2;
        SingleT<FbLoginMgr>.Instance.LoginIn();
    }

    private void GgLogin()
    {
        SingleT<PlayerManager>.Instance.LoginType = 3;
        SingleT<GgLoginMgr>.Instance.LoginIn();
    }

    private void ElLogin()
    {
        SingleT<PlayerManager>.Instance.LoginType = 4;
        Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.EmailPanel, 1);
    }

    private void PrLogin()
    {
        SingleT<PlayerManager>.Instance.LoginType = 5;
        SingleT<PlLoginMgr>.Instance.LoginIn();
    }

    private void RtLogin()
    {
        Dispose();
        Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.LobbyPanel, 1);
        Utils.Instance!.DestoryObj(Node);
    }

    private void LoginSuccess()
    {
        var player = SingleT<PlayerManager>.Instance;
        var dic = SingleT<DictionaryManager>.Instance;
        dic.OnInitDictionary();
        dic.OnAddDictionary("uid", player.Rid ?? "");
        dic.OnAddDictionary("logintype", player.LoginType.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SingleT<AFEventManager>.Instance.OnTrackRichEvent("withdraw_login");

        var prefs = GameHost.Current.Preferences;
        prefs.SetInt("LastLoginType", player.LoginType);
        prefs.Save();

        Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.LobbyPanel, 1);
        Dispose();
        Utils.Instance!.DestoryObj(Node);
    }

    private static void Dispose() => SingleT<EventManager>.Instance.RemoveMessage(GlobalEventType.LoginSuccess);
}
