using System.Text.Json.Nodes;
using Pelagrin.Engine;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>
/// What the Facebook and Google login controllers share: one attempt at a time, the wait mask while the
/// provider's sheet is up, the game's login request and the failure message. Each controller keeps its
/// own fields and callbacks and hands the steps here.
/// </summary>
internal sealed class SocialLoginFlow(string provider, PlayerManager player, EventManager events, ILogger log)
{
    public const string FailText = "Server Error, please check you network or try it later.";

    // An automatic login never stacks a second one over a running sheet or request.
    private bool _attemptRunning;

    /// <summary>The provider's SDK has initialised.</summary>
    public bool Initialised;

    /// <summary>A login was asked for before the SDK had initialised: it runs once it has.</summary>
    public bool LoginAgain;

    /// <summary>A login: refused, started on an initialised provider, or kept until <paramref name="init"/> succeeds.</summary>
    public void LogIn(Action init, Action logOut, Action providerLogIn)
    {
        if (Refused()) return;
        if (Initialised)
        {
            Start(logOut, providerLogIn);
            return;
        }
        LoginAgain = true;
        init();
    }

    /// <summary>The provider's SDK initialised; a login asked for meanwhile runs now.</summary>
    public void InitSucceeded(Action logIn)
    {
        Initialised = true;
        if (!LoginAgain) return;
        LoginAgain = false;
        logIn();
    }

    /// <summary>True (after telling the player) when the player state closes the other logins.</summary>
    public bool Refused()
    {
        if (!player.CloseOtherLogin) return false;
        ShowFailure();
        return true;
    }

    /// <summary>Starts an attempt on an initialised provider: wait mask, log-out of the provider, its login.</summary>
    public void Start(Action logOut, Action logIn)
    {
        if (_attemptRunning)
        {
            log.Info(provider + " login already running");
            return;
        }
        _attemptRunning = true;
        M_Global_Mask.Instance?.CtrlNetWaitPanel("Open");
        logOut();
        logIn();
    }

    /// <summary>The provider's sign-in failed or was cancelled.</summary>
    public void ProviderFailed()
    {
        _attemptRunning = false;
        M_Global_Mask.Instance?.CtrlNetWaitPanel("Close");
        ShowFailure();
    }

    /// <summary>The game's login request answered.</summary>
    public void LoginSucceeded(JsonNode? reply)
    {
        _attemptRunning = false;
        if (!player.RefeshPlayerGlobalData(reply)) return;
        events.SendMessage(GlobalEventType.LoginSuccess);
    }

    /// <summary>The game's login request failed.</summary>
    public void LoginFailed(string error, string content)
    {
        _attemptRunning = false;
        ShowFailure();
    }

    private static void ShowFailure() => Utils.Instance!.PopCommessage(FailText, "Tip", null, null, null, null);
}
