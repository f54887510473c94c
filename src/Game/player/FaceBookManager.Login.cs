/*
 * Wraps the Facebook SDK's start-up, login and logout and reports the outcomes through public
 * callback slots. Callers fill the slots, call InitFB, then LoginIn or LoginOut. The SDK is
 * fetched from SignInSdks at each step, and a missing one throws.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.ads;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>Sign-in half of the Facebook-style wrapper: initialise, log in and log out, each outcome reported
/// through a callback slot (an empty slot is skipped).</summary>
public sealed partial class FaceBookManager
{
    private readonly GameHost _host;

    public FaceBookManager(GameHost host)
    {
        _host = host;
    }

    public Action? Fb_Init_Success;
    public Action? Fb_Init_Failed;
    public Action<string, string, string, string, string>? Fb_Login_Success;
    public Action? Fb_Login_Failed;
    public Action? Fb_Login_Out;

    private static IFacebookSdk Sdk => SignInSdks.Facebook
        ?? throw new InvalidOperationException("no Facebook-style sign-in is configured");

    /// <summary>
    /// When the SDK is already initialised this only activates the app. Neither init slot is
    /// called, so a caller must not wait for Fb_Init_Success on a second call.
    /// </summary>
    public void InitFB()
    {
        var sdk = Sdk;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Init(OnInitComplete, OnHideGame);
    }

    private void OnInitComplete()
    {
        var sdk = Sdk;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            Fb_Init_Success?.Invoke();
        }
        else
        {
            _host.Log.Info("Failed to Initialize the Facebook SDK");
            Fb_Init_Failed?.Invoke();
        }
    }

    // The SDK's own screens cover the game: game time stands still meanwhile.
    private void OnHideGame(bool hidden) => _host.Clock.TimeScale = hidden ? 0 : 1;

    public void LoginIn() => Sdk.LogInWithReadPermissions(["public_profile", "email"], OnLoginResult);

    /// <summary>
    /// The SDK's logged-in state decides the branch, not the result. Logged in but without a token
    /// in the result still calls Fb_Login_Success, with "FAILED" first and empty user id and token,
    /// so listeners must check that first argument.
    /// </summary>
    private void OnLoginResult(FacebookLoginResult result)
    {
        var sdk = Sdk;
        if (sdk.IsLoggedIn)
        {
            var aToken = sdk.CurrentAccessToken ?? "";
            if (result.AccessToken != null)
                Fb_Login_Success?.Invoke("OK", aToken, result.AccessToken.UserId, result.AccessToken.TokenString, result.RawResult);
            else
                Fb_Login_Success?.Invoke("FAILED", aToken, "", "", result.RawResult);
            return;
        }
        _host.Log.Info(result.Cancelled ? "Facebook login cancelled" : "Facebook login failed: " + (result.Error ?? ""));
        Fb_Login_Failed?.Invoke();
    }

    /// <summary>
    /// The slot is called straight after LogOut returns, with no check of the SDK's state.
    /// </summary>
    public void LoginOut()
    {
        Sdk.LogOut();
        Fb_Login_Out?.Invoke();
    }
}
