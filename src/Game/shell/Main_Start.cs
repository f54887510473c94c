using Pelagrin.Engine;
using Pelagrin.Game.ads;

namespace Pelagrin.Game.shell;

/// <summary>The start-up object: wake, start and quit steps of the application.</summary>
public class Main_Start : Component
{
    /// <summary>Name of the object that receives the attribution SDK's callbacks.</summary>
    public const string AttributionCallbackObject = "AttributionCallbacks";

    public string AfDevKey = "";
    public string AfAppId = "";

    /// <summary>Sign-in SDK initialisations run by <see cref="InitSdk"/>; the sign-in controllers add theirs.</summary>
    public static Action? InitGoogleSignIn { get => Hooks.Google; set => Hooks.Google = value; }
    public static Action? InitFacebookSignIn { get => Hooks.Facebook; set => Hooks.Facebook = value; }

    private sealed class SignInHooks
    {
        public Action? Google, Facebook;
    }

    private static SignInHooks Hooks => GameHost.Current.World.GetOrAdd(() => new SignInHooks());

    private bool _woken;
    private bool _started;

    /// <summary>Wake step; the boot calls it once after every scene object exists.</summary>
    public void Wake()
    {
        if (_woken)
            return;
        _woken = true;
        // Keeping the object alive, one touch point and tween set-up are given by the engine.
        var sdk = GameSdks.Attribution;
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
        GameHost.Current.Log.Info("--<color=yellow>GOGOGO</color> --");
        SingleT<GlobalManager>.Instance.Init();
        SingleT<Self_GameCtrl>.Instance.EnterGame();
        SingleT<DictionaryManager>.Instance.OnInitDictionary();
        SingleT<AFEventManager>.Instance.OnTrackRichEvent("game_open");
        InitSdk();
        Utils.Instance!.CreatAdaptPrefebInLayer(PrePath.LoginPanel, 1);
    }

    public void InitSdk()
    {
        InitGoogleSignIn?.Invoke();
        InitFacebookSignIn?.Invoke();
    }

    /// <summary>Quit step: only the quit hook runs; nothing is saved or sent.</summary>
    public void Quit() => SingleT<Self_GameCtrl>.Instance.QuitGame();
}
