using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.ads;

namespace Pelagrin.Game.shell;

/// <summary>The start-up object: wake, start and quit steps of the application.</summary>
public class Main_Start : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private GlobalManager _ui = null!;
    [Inject] private IAttributionSdk _attribution = null!;
    [Inject] private Self_GameCtrl _gameCtrl = null!;

    [Inject] private AFEventManager _af = null!;
    [Inject] private DictionaryManager _dictionary = null!;

    /// <summary>Name of the object that receives the attribution SDK's callbacks.</summary>
    public const string AttributionCallbackObject = "AttributionCallbacks";

    public string AfDevKey = "";
    public string AfAppId = "";

    /// <summary>Sign-in SDK initialisations run by <see cref="InitSdk"/>; the sign-in controllers add theirs.</summary>
    public static Action? InitGoogleSignIn { get => Hooks.Google; set => Hooks.Google = value; }
    public static Action? InitFacebookSignIn { get => Hooks.Facebook; set => Hooks.Facebook = value; }

    internal sealed class SignInHooks
    {
        public Action? Google, Facebook;
    }

    private static SignInHooks Hooks => GameHost.Current.World.Resolve<SignInHooks>("Main_Start");

    private bool _woken;
    private bool _started;

    /// <summary>Wake step; the boot calls it once after every scene object exists.</summary>
    public void Wake()
    {
        if (_woken)
            return;
        _woken = true;
        // Keeping the object alive, one touch point and tween set-up are given by the engine.
        var sdk = _attribution;
        sdk.SetDeveloperKey(AfDevKey);
        sdk.SetCustomerUserId(sdk.GetDeviceId());
        sdk.SetAppId(AfAppId);
        // Never the device code: it names the player's account on the server.
        sdk.SetAndroidId(sdk.GetDeviceId());
        sdk.Start(AfDevKey, AttributionCallbackObject);
    }

    /// <summary>Start step; relies on the utilities object having woken.</summary>
    public void StartGame()
    {
        if (_started)
            return;
        _started = true;
        Host!.Log.Info("--<color=yellow>GOGOGO</color> --");
        _ui.Init();
        _gameCtrl.EnterGame();
        _dictionary.OnInitDictionary();
        _af.OnTrackRichEvent("game_open");
        InitSdk();
        _utils.CreatAdaptPrefebInLayer(PrePath.LoginPanel, 1);
    }

    public void InitSdk()
    {
        InitGoogleSignIn?.Invoke();
        InitFacebookSignIn?.Invoke();
    }

    /// <summary>Quit step: only the quit hook runs; nothing is saved or sent.</summary>
    public void Quit() => _gameCtrl.QuitGame();
}
