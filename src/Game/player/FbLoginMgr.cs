using System.Text.Json.Nodes;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;
using Pelagrin.Game.ads;
using Pelagrin.Engine;

namespace Pelagrin.Game.player;

/// <summary>Facebook login controller: initialises the SDK at start-up, turns an SDK login into the game's
/// login request and shows the failure messages.</summary>
public sealed class FbLoginMgr
{
    private const string FailText = "Server Error, please check you network or try it later.";

    public bool IsInitFb;
    public bool LoginAgain;

    // One attempt at a time: an automatic login never stacks a second one over a running sheet or request.
    private bool _attemptRunning;

    public void InitFbLogin()
    {
        BindFbCallBack();
        InitFb();
    }

    private void BindFbCallBack()
    {
        var fb = SingleT<FaceBookManager>.Instance;
        fb.Fb_Init_Success = FbInit_SuccessCallBack;
        fb.Fb_Init_Failed = FbInit_FailedCallBack;
        fb.Fb_Login_Success = FbLogin_SuccessCallBack;
        fb.Fb_Login_Failed = FbLogin_FailedCallBack;
        fb.Fb_Login_Out = FbLogin_OutCallBack;
    }

    public void InitFb()
    {
        if (!IsInitFb) SingleT<FaceBookManager>.Instance.InitFB();
    }

    public void LoginIn()
    {
        if (SingleT<PlayerManager>.Instance.CloseOtherLogin)
        {
            Utils.Instance!.PopCommessage(FailText, "Tip", null, null, null, null);
            return;
        }
        if (IsInitFb)
        {
            if (_attemptRunning)
            {
                GameHost.Current.Log.Info("Facebook login already running");
                return;
            }
            _attemptRunning = true;
            M_Global_Mask.Instance?.CtrlNetWaitPanel("Open");
            LoginOut();
            SingleT<FaceBookManager>.Instance.LoginIn();
        }
        else
        {
            LoginAgain = true;
            InitFb();
        }
    }

    public void LoginOut() => SingleT<FaceBookManager>.Instance.LoginOut();

    public void Dispose() => LoginAgain = false;

    private void FbInit_SuccessCallBack()
    {
        IsInitFb = true;
        if (LoginAgain)
        {
            LoginAgain = false;
            LoginIn();
        }
    }

    private void FbInit_FailedCallBack() => IsInitFb = false;

    private void FbLogin_SuccessCallBack(string LoginTip, string aToken, string UserId, string AccessToken, string RawResult)
    {
        var player = SingleT<PlayerManager>.Instance;
        ServerApi.LoginFacebook(player.MachineCode ?? "", LoginTip == "OK" ? RawResult : "", player.GameUnionId,
            PlayerLoginSuccess, PlayerLoginFailed);
    }

    private void PlayerLoginSuccess(JsonNode? reply)
    {
        _attemptRunning = false;
        if (!SingleT<PlayerManager>.Instance.RefeshPlayerGlobalData(reply)) return;
        SingleT<EventManager>.Instance.SendMessage(GlobalEventType.LoginSuccess);
    }

    private void PlayerLoginFailed(string error, string content)
    {
        _attemptRunning = false;
        Utils.Instance!.PopCommessage(FailText, "Tip", null, null, null, null);
    }

    private void FbLogin_FailedCallBack()
    {
        _attemptRunning = false;
        M_Global_Mask.Instance?.CtrlNetWaitPanel("Close");
        Utils.Instance!.PopCommessage(FailText, "Tip", null, null, null, null);
    }

    private static void FbLogin_OutCallBack() => GameHost.Current.Log.Info("Facebook 登出");
}
