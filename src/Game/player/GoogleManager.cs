using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Game.ads;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>Thin wrapper over the Google-style sign-in, reporting through callback slots (an empty slot is skipped).</summary>
public sealed class GoogleManager
{
    private readonly GameHost _host;

    public GoogleManager(GameHost host)
    {
        _host = host;
    }

    public Action? Googlg_Init_Success;
    public Action? Googlg_Init_Failed;
    public Action<string, string, string>? Googlg_LoginIn_Success;
    public Action<string>? Googlg_LoginIn_Failed;
    public Action? Googlg_LoginOut;

    /// <summary>
    /// Looked up on each use, so it sees an SDK installed later. When none is configured, InitGg
    /// catches the exception and reports a failed initialisation.
    /// </summary>
    private static IGoogleSignInSdk Sdk => SignInSdks.Google
        ?? throw new InvalidOperationException("no Google-style sign-in is configured");

    private static string WebClientId => SignInConfig.WebClientId;

    public void InitGg()
    {
        try
        {
            var sdk = Sdk;
            var config = new GoogleSignInConfig(WebClientId, RequestEmail: true, RequestServerAuthCode: true,
                ForceRefresh: false, RequestIdToken: true);
            sdk.Initialize(config, error =>
            {
                if (error != null)
                {
                    InitFailed(error);
                    return;
                }
                // Needs its own try: the SDK may run this callback after InitGg has returned, when
                // the outer catch no longer covers it.
                try
                {
                    sdk.DebugLogEnabled = true;
                    sdk.Activate();
                }
                catch (InvalidOperationException e)
                {
                    InitFailed(e);
                    return;
                }
                Googlg_Init_Success?.Invoke();
            });
        }
        catch (InvalidOperationException e)
        {
            InitFailed(e);
        }
    }

    private void InitFailed(Exception e)
    {
        _host.Log.Error("Google 初始化失败: " + e.Message);
        Googlg_Init_Failed?.Invoke();
    }

    public void LoginIn()
    {
        var sdk = Sdk;
        if (sdk.IsAuthenticated)
        {
            Googlg_LoginIn_Success?.Invoke(WebClientId, sdk.UserId, sdk.IdToken);
            return;
        }
        sdk.Authenticate((success, error) =>
        {
            if (success)
            {
                Googlg_LoginIn_Success?.Invoke(WebClientId, sdk.UserId, sdk.IdToken);
            }
            else
            {
                _host.Log.Info("Google 登录失败: " + error);
                Googlg_LoginIn_Failed?.Invoke(WebClientId);
            }
        }, hidden => _host.Clock.TimeScale = hidden ? 0 : 1);
    }

    public void LoginOut()
    {
        Sdk.SignOut();
        Googlg_LoginOut?.Invoke();
    }
}
