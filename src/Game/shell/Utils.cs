using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.lobby;
using Pelagrin.Game.net;
using Pelagrin.Game.player;

namespace Pelagrin.Game.shell;

/// <summary>The utilities object's façade: panels, animations, dialogs, requests and delayed calls.</summary>
public partial class Utils : Component
{
    [Inject] private GlobalManager _ui = null!;
    [Inject] private LoadManager _load = null!;

    /// <summary>The utilities object of the current host's world.</summary>
    public static Utils? Instance
    {
        get => GameHost.CurrentOrNull?.World.Find<Utils>();
        set => GameHost.Current.World.Set(value);
    }

    public Node? horseRaceLampGo;
    public LoadImageHelper? _lih;
    public Commessage? _Cmsg;
    public Dictionary<int, int> TimeCorDic = new();

    [Inject] private PlayerManager _player = null!;
    [Inject] private IDeviceIdentity _device = null!;

    protected override void Awake()
    {
        // Until the boot configures the sender, it reads endpoint, pass phrase and token from the player state
        // and sends through this host's web client, logging to this host's log.
        _ht.Session = new PlayerSession(_player);
        _ht.Transport = new EngineWebTransport(Host!.Web);
        _ht.LogInfo = Host.Log.Info;
        _ht.LogError = Host.Log.Error;
        if (Instance == null || Instance.Node == null || Instance.Node.IsDestroyed)
            Instance = this;
        _Cmsg = Node.GetComponent<Commessage>();
        _lih = Node.GetComponent<LoadImageHelper>();
    }

    public LoadImageHelper? GetLoadImageHelper() => _lih;

    public int GetGameEnum() => _ht.gameEnum;

    public void SetHorseRaceLampGoParent(Node parent, float pos_x, float pos_y, float pos_z,
        float scale_x, float scale_y, float scale_z)
    {
        if (horseRaceLampGo == null)
            return;
        horseRaceLampGo.SetParent(parent);
        horseRaceLampGo.Rect.LocalPosition = new System.Numerics.Vector3(pos_x, pos_y, pos_z);
        horseRaceLampGo.Rect.LocalScale = new System.Numerics.Vector3(scale_x, scale_y, scale_z);
    }

    public Node? PopCommessage(string Contenttext, string Tiptext, string? Turetext = null, string? Falsetext = null,
        Action? ClickTrue = null, Action? ClickFalse = null) =>
        _Cmsg?.PopCommessage(Contenttext, Tiptext, Turetext, Falsetext, ClickTrue, ClickFalse);

    /// <summary>The installation's device code, taken from the platform once and then kept.</summary>
    public string GetEquipmentCode()
    {
        var prefs = Host!.Preferences;
        var code = prefs.GetString("EquipmentCode", "");
        if (!IsUsableEquipmentCode(code))
        {
            // A damaged code would fail every sign-in: the server refuses it each time.
            if (code.Length > 0) Host!.Log.Warn("EquipmentCode unusable; taking the device's again");
            code = _device.UniqueIdentifier;
            prefs.SetString("EquipmentCode", code);
        }
        return code;
    }

    /// <summary>The longest device code the server takes.</summary>
    public const int MaxEquipmentCodeLength = 128;

    // Printable ASCII only: the codes the platform gives are hexadecimal or ids of that kind.
    private static bool IsUsableEquipmentCode(string code) =>
        code.Length is > 0 and <= MaxEquipmentCodeLength && code.All(c => c is > ' ' and < (char)0x7F);
}
