/*
 * Connects the Google sign-in wrapper to the game's own login. InitGgLogin fills GoogleManager's
 * callback slots and starts initialisation; LoginIn then runs the provider's log-out and login
 * through SocialLoginFlow, and the ids that come back go to the game server, whose answer returns
 * to the same flow. A login asked for before initialisation is remembered in LoginAgain and
 * resumed by the success callback.
 */
using Pelagrin.Engine;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>Google login controller: initialises the sign-in at start-up, turns a sign-in into the game's
/// login request and shows the failure messages.</summary>
public sealed class GgLoginMgr
{
    public bool IsInitGg;
    public bool LoginAgain;

    private readonly SocialLoginFlow _flow = new("Google");

    public void InitGgLogin()
    {
        // The slots must be filled first: GoogleManager skips an empty slot, so a result reported
        // before the binding would be lost.
        BindGgCallBack();
        InitGg();
    }

    private void BindGgCallBack()
    {
        var gg = SingleT<GoogleManager>.Instance;
        gg.Googlg_Init_Success = GgInit_SuccessCallBack;
        gg.Googlg_Init_Failed = GgInit_FailedCallBack;
        gg.Googlg_LoginIn_Success = GgLogin_SuccessCallBack;
        gg.Googlg_LoginIn_Failed = GgLogin_FailedCallBack;
        gg.Googlg_LoginOut = GgLogin_OutCallBack;
    }

    public void InitGg()
    {
        if (!IsInitGg) SingleT<GoogleManager>.Instance.InitGg();
    }

    public void LoginIn()
    {
        if (SocialLoginFlow.Refused()) return;
        if (IsInitGg)
        {
            // Logging out first keeps GoogleManager.LoginIn from finding the previous account
            // still authenticated and handing it straight back.
            _flow.Start(LoginOut, SingleT<GoogleManager>.Instance.LoginIn);
        }
        else
        {
            LoginAgain = true;
            InitGg();
        }
    }

    public void LoginOut() => SingleT<GoogleManager>.Instance.LoginOut();

    public void Dispose() => LoginAgain = false;

    private void GgInit_SuccessCallBack()
    {
        IsInitGg = true;
        if (LoginAgain)
        {
            // Cleared before the call, so one remembered request starts one login.
            LoginAgain = false;
            LoginIn();
        }
    }

    private void GgInit_FailedCallBack() => IsInitGg = false;

    private void GgLogin_SuccessCallBack(string WebClientId, string UserId, string IdToken)
    {
        var player = SingleT<PlayerManager>.Instance;
        ServerApi.LoginGoogle(player.MachineCode ?? "", WebClientId, UserId, IdToken, _flow.LoginSucceeded, _flow.LoginFailed);
    }

    private void GgLogin_FailedCallBack(string text) => _flow.ProviderFailed();

    private static void GgLogin_OutCallBack() => GameHost.Current.Log.Info("Google 登出");
}
