using System.Text.Json.Nodes;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;
using Pelagrin.Game.ads;
using Pelagrin.Engine;

namespace Pelagrin.Game.player;

/// <summary>Google login controller: initialises the sign-in at start-up, turns a sign-in into the game's
/// login request and shows the failure messages.</summary>
public sealed class GgLoginMgr
{
    private const string FailText = "Server Error, please check you network or try it later.";

    public bool IsInitGg;
    public bool LoginAgain;

    // One attempt at a time: an automatic login never stacks a second one over a running sheet or request.
    private bool _attemptRunning;

    public void InitGgLogin()
    {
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
        if (SingleT<PlayerManager>.Instance.CloseOtherLogin)
        {
            Utils.Instance!.PopCommessage(FailText, "Tip", null, null, null, null);
            return;
        }
        if (IsInitGg)
        {
            if (_attemptRunning)
            {
                GameHost.Current.Log.Info("Google login already running");
                return;
            }
            _attemptRunning = true;
            M_Global_Mask.Instance?.CtrlNetWaitPanel("Open");
            LoginOut();
            SingleT<GoogleManager>.Instance.LoginIn();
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
            LoginAgain = false;
            LoginIn();
        }
    }

    private void GgInit_FailedCallBack() => IsInitGg = false;

    private void GgLogin_SuccessCallBack(string WebClientId, string UserId, string IdToken)
    {
        var player = SingleT<PlayerManager>.Instance;
        ServerApi.LoginGoogle(player.MachineCode ?? "", WebClientId, UserId, IdToken, PlayerLoginSuccess, PlayerLoginFailed);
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

    private void GgLogin_FailedCallBack(string text)
    {
        _attemptRunning = false;
        M_Global_Mask.Instance?.CtrlNetWaitPanel("Close");
        Utils.Instance!.PopCommessage(FailText, "Tip", null, null, null, null);
    }

    private static void GgLogin_OutCallBack() => GameHost.Current.Log.Info("Google 登出");
}
