using Pelagrin.Engine;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>Facebook login controller: initialises the SDK at start-up, turns an SDK login into the game's
/// login request and shows the failure messages.</summary>
public sealed class FbLoginMgr(GameHost host, FaceBookManager facebook, PlayerManager player, EventManager events)
{
    private readonly GameHost _host = host;
    private readonly FaceBookManager _facebook = facebook;
    private readonly PlayerManager _player = player;

    public bool IsInitFb { get => _flow.Initialised; set => _flow.Initialised = value; }
    public bool LoginAgain { get => _flow.LoginAgain; set => _flow.LoginAgain = value; }

    private readonly SocialLoginFlow _flow = new SocialLoginFlow("Facebook", player, events, host.Log);

    public void InitFbLogin()
    {
        BindFbCallBack();
        InitFb();
    }

    private void BindFbCallBack()
    {
        var fb = _facebook;
        fb.Fb_Init_Success = FbInit_SuccessCallBack;
        fb.Fb_Init_Failed = FbInit_FailedCallBack;
        fb.Fb_Login_Success = FbLogin_SuccessCallBack;
        fb.Fb_Login_Failed = FbLogin_FailedCallBack;
        fb.Fb_Login_Out = FbLogin_OutCallBack;
    }

    public void InitFb()
    {
        if (!IsInitFb) _facebook.InitFB();
    }

    public void LoginIn() => _flow.LogIn(InitFb, LoginOut, _facebook.LoginIn);

    public void LoginOut() => _facebook.LoginOut();

    public void Dispose() => LoginAgain = false;

    private void FbInit_SuccessCallBack() => _flow.InitSucceeded(LoginIn);

    private void FbInit_FailedCallBack() => IsInitFb = false;

    private void FbLogin_SuccessCallBack(string LoginTip, string aToken, string UserId, string AccessToken, string RawResult)
    {
        var player = _player;
        ServerApi.LoginFacebook(player.MachineCode ?? "", LoginTip == "OK" ? RawResult : "", player.GameUnionId,
            _flow.LoginSucceeded, _flow.LoginFailed);
    }

    private void FbLogin_FailedCallBack() => _flow.ProviderFailed();

    private void FbLogin_OutCallBack() => _host.Log.Info("Facebook 登出");
}
