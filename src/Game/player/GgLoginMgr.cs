using Pelagrin.Engine;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>Google login controller: initialises the sign-in at start-up, turns a sign-in into the game's
/// login request and shows the failure messages.</summary>
public sealed class GgLoginMgr(GameHost host, GoogleManager google, PlayerManager player, EventManager events)
{
    private readonly GameHost _host = host;
    private readonly GoogleManager _google = google;
    private readonly PlayerManager _player = player;

    public bool IsInitGg { get => _flow.Initialised; set => _flow.Initialised = value; }
    public bool LoginAgain { get => _flow.LoginAgain; set => _flow.LoginAgain = value; }

    private readonly SocialLoginFlow _flow = new SocialLoginFlow("Google", player, events, host.Log);

    public void InitGgLogin()
    {
        BindGgCallBack();
        InitGg();
    }

    private void BindGgCallBack()
    {
        var gg = _google;
        gg.Googlg_Init_Success = GgInit_SuccessCallBack;
        gg.Googlg_Init_Failed = GgInit_FailedCallBack;
        gg.Googlg_LoginIn_Success = GgLogin_SuccessCallBack;
        gg.Googlg_LoginIn_Failed = GgLogin_FailedCallBack;
        gg.Googlg_LoginOut = GgLogin_OutCallBack;
    }

    public void InitGg()
    {
        if (!IsInitGg) _google.InitGg();
    }

    public void LoginIn() => _flow.LogIn(InitGg, LoginOut, _google.LoginIn);

    public void LoginOut() => _google.LoginOut();

    public void Dispose() => LoginAgain = false;

    private void GgInit_SuccessCallBack() => _flow.InitSucceeded(LoginIn);

    private void GgInit_FailedCallBack() => IsInitGg = false;

    private void GgLogin_SuccessCallBack(string WebClientId, string UserId, string IdToken)
    {
        var player = _player;
        ServerApi.LoginGoogle(player.MachineCode ?? "", WebClientId, UserId, IdToken, _flow.LoginSucceeded, _flow.LoginFailed);
    }

    private void GgLogin_FailedCallBack(string text) => _flow.ProviderFailed();

    private void GgLogin_OutCallBack() => _host.Log.Info("Google 登出");
}
