using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.lobby;
using Pelagrin.Game.shell;
using Pelagrin.Protocol;

namespace Pelagrin.Game.player;

/// <summary>
/// Settings: the account and player id, the music and sound switches, and log-out for Facebook, Google
/// and e-mail accounts (e-mail players get one too, so they can switch accounts); below the switches, the
/// player's options (larger letters, high contrast, reduced motion, colour-blind-safe accent, legible font).
/// </summary>
public sealed class M_Global_Setting : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private FbLoginMgr _fbLogin = null!;
    [Inject] private GgLoginMgr _ggLogin = null!;
    [Inject] private PlayerOptions _options = null!;

    [Inject] private PlayerManager _player = null!;

    public Button ReturnBtn = null!;
    public Text PlayerID = null!;
    public Toggle MusicToggle = null!;
    public Toggle SoundToggle = null!;
    public Slider MusicVolume = null!;
    public Slider EffectsVolume = null!;
    public Button F_LogoutBtn = null!;
    public Button G_LogoutBtn = null!;
    public Button E_LogoutBtn = null!;
    public Toggle LargeLettersToggle = null!;
    public Toggle HighContrastToggle = null!;
    public Toggle ReducedMotionToggle = null!;
    public Toggle ColorBlindToggle = null!;
    public Toggle LegibleFontToggle = null!;

    protected override void Start()
    {
        RefeshGameSetting();
        AddUIEvent();
        var player = _player;
        PlayerID.Value = "ID: " + player.Rid;
        F_LogoutBtn.Node.SetActive(player.LoginType == 2);
        G_LogoutBtn.Node.SetActive(player.LoginType == 3);
        E_LogoutBtn.Node.SetActive(player.LoginType == 4);
        ShowAccount(player.LoginType);
        if (Node.Find("Card/Version")?.GetComponent<Text>() is { } version) version.Value = "Pelagrin " + BuildVersion.Current;
    }

    private void ShowAccount(int loginType)
    {
        // The third item is a theme colour key, not a colour. Any type besides 2, 3 and 4 falls
        // through to the guest entry.
        var (kind, glyph, color) = loginType switch
        {
            2 => ("Facebook account", "f", "facebook"),
            3 => ("Google account", "G", "googleBlue"),
            4 => ("E-mail account", "@", "email"),
            _ => ("Guest on this device", "?", "device"),
        };
        // Each node is optional: a layout without the label, glyph or avatar skips just that part.
        if (Node.Find("Card/Account/AccountKind")?.GetComponent<Text>() is { } label) label.Value = kind;
        if (Node.Find("Card/Account/Avatar/Glyph")?.GetComponent<Text>() is { } mark) mark.Value = glyph;
        // The avatar's present colour is passed as the fallback for the theme lookup.
        if (Node.Find("Card/Account/Avatar")?.GetComponent<Image>() is { } avatar && Node.Host is { } host)
            avatar.Color = host.Templates.Theme.Color(color, avatar.Color);
    }

    // Set before the handlers are bound: opening the panel plays nothing and stores nothing.
    private void RefeshGameSetting()
    {
        MusicToggle.Checkmark ??= MusicToggle.Node.Find("Checkmark");
        SoundToggle.Checkmark ??= SoundToggle.Node.Find("Checkmark");
        var player = _player;
        MusicToggle.SetIsOnWithoutNotify(player.ToggleMusic);
        SoundToggle.SetIsOnWithoutNotify(player.ToggleSound);
        foreach (var (slider, value) in new[] { (MusicVolume, SoundManager.MusicVolume), (EffectsVolume, SoundManager.EffectsVolume) })
        {
            slider.FillRect ??= slider.Node.Find("Fill");
            slider.HandleRect ??= slider.Node.Find("Handle");
            slider.SetValueWithoutNotify(value);
        }
        var options = _options;
        foreach (var (toggle, on) in new[]
                 {
                     (LargeLettersToggle, options.LargeLetters), (HighContrastToggle, options.HighContrast),
                     (ReducedMotionToggle, options.ReducedMotion), (ColorBlindToggle, options.ColorBlindAccent),
                     (LegibleFontToggle, options.LegibleFont),
                 })
        {
            toggle.Checkmark ??= toggle.Node.Find("Checkmark");
            toggle.SetIsOnWithoutNotify(on);
        }
    }

    private void AddUIEvent()
    {
        ReturnBtn.OnClick.AddListener(Dispose);
        F_LogoutBtn.OnClick.AddListener(LogoutBtnClick);
        G_LogoutBtn.OnClick.AddListener(LogoutBtnClick);
        E_LogoutBtn.OnClick.AddListener(LogoutBtnClick);
        MusicToggle.OnValueChanged.AddListener(OnMusicClick);
        SoundToggle.OnValueChanged.AddListener(OnSoundClick);
        // Beside each switch: how loud, not whether; the switches keep their own meaning.
        MusicVolume.OnValueChanged.AddListener(v => SoundManager.MusicVolume = v);
        EffectsVolume.OnValueChanged.AddListener(v => SoundManager.EffectsVolume = v);
        var options = _options;
        LargeLettersToggle.OnValueChanged.AddListener(on => OnOptionClick(() => options.LargeLetters = on));
        HighContrastToggle.OnValueChanged.AddListener(on => OnOptionClick(() => options.HighContrast = on));
        ReducedMotionToggle.OnValueChanged.AddListener(on => OnOptionClick(() => options.ReducedMotion = on));
        ColorBlindToggle.OnValueChanged.AddListener(on => OnOptionClick(() => options.ColorBlindAccent = on));
        LegibleFontToggle.OnValueChanged.AddListener(on => OnOptionClick(() => options.LegibleFont = on));
        PanelKeys.On(Node, ReturnBtn);
    }

    private void OnMusicClick(bool open)
    {
        SoundManager.Instance?.PlayButton();
        _player.ToggleMusic = open;
    }

    // The click plays before the new value is stored: switching sound off still clicks.
    private void OnSoundClick(bool open)
    {
        SoundManager.Instance?.PlayButton();
        _player.ToggleSound = open;
    }

    private static void OnOptionClick(Action store)
    {
        SoundManager.Instance?.PlayButton();
        store();
    }

    private void Dispose() => _utils.ClickScale(ReturnBtn.Node, () => _utils.DestoryObj(Node));

    private void LogoutBtnClick()
    {
        var type = _player.LoginType;
        if (type == 2) _fbLogin.LoginOut();
        else if (type == 3) _ggLogin.LoginOut();
        // An e-mail account has no sign-in SDK to tell: the steps below are its whole log-out.

        var prefs = Host!.Preferences;
        prefs.SetInt("LastLoginType", 0);
        prefs.Save();

        _utils.DestoryObj(Node);
        M_Global_Lobby.Instance?.Close();
        M_Global_Mask.Instance?.Close();
        _utils.CreatAdaptPrefebInLayer(PrePath.LoginPanel, 1);
    }
}
