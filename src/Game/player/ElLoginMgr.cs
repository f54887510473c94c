/*
 * Runs two e-mail forms, login and registration, of which the switch buttons show one at a time.
 * Start wires the buttons and keys, fills in the last address and brings the code button into line
 * with any cool-down still running. Each submit trims and checks its fields, then sends through
 * ServerApi; the reply may arrive after the panel is gone, so callbacks test Node.IsDestroyed
 * before touching the controls. The cool-down count lives in PlayerManager and is lowered by
 * EmailCoolDown, so it survives the panel, while this class only keeps a timer that displays it.
 */
using System.Globalization;
using Pelagrin.Engine;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.net;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>The e-mail panel: log in with an account and password, or register one with a mailed code.</summary>
public sealed class ElLoginMgr : Component
{
    [Inject] private Utils _utils = null!;

    [Inject] private EventManager _events = null!;

    [Inject] private PlayerManager _player = null!;

    public Node Email_LoginPanel = null!;
    public TextInput Email_Login_AccountIpt = null!;
    public TextInput Email_Login_PassWordIpt = null!;
    public Button Email_Login_RegisterBtn = null!;
    public Button Email_Login_LoginBtn = null!;
    public Button Email_Login_CloseBtn = null!;

    public Node Email_RegisterPanel = null!;
    public TextInput Email_Register_AccountIpt = null!;
    public TextInput Email_Register_PassWordIpt = null!;
    public TextInput Email_Register_CheckIpt = null!;
    public Button Email_Register_VerificBtn = null!;
    public Text Email_Register_VerificText = null!;
    public Button Email_Register_RegisterBtn = null!;
    public Button Email_Register_CloseBtn = null!;

    /// <summary>Id of this panel's label timer; -1 while none runs.</summary>
    public int LoopTimeId = -1;

    /// <summary>The address last logged in or registered with on this machine (never the password).</summary>
    public const string LastEmailKey = "LastEmailAccount";

    /// <summary>
    /// Listeners are added before any state is set. The saved address never overwrites text already
    /// in the field, and a cool-down left from an earlier panel resumes: with 37 seconds left the
    /// button starts disabled and shows "37".
    /// </summary>
    protected override void Start()
    {
        AddUIEvent();
        var last = Host!.Preferences.GetString(LastEmailKey);
        if (last.Length > 0 && Email_Login_AccountIpt.Text.Length == 0) Email_Login_AccountIpt.Text = last;
        ChangeCheckBtnState(_player.EmailColdTime != 0 ? 2 : 1);
    }

    private void AddUIEvent()
    {
        Email_Login_RegisterBtn.OnClick.AddListener(() => CtrlRegisterPanel(true));
        Email_Register_CloseBtn.OnClick.AddListener(() => CtrlRegisterPanel(false));
        Email_Login_LoginBtn.OnClick.AddListener(CheckLogin);
        Email_Login_CloseBtn.OnClick.AddListener(Dispose);
        Email_Register_VerificBtn.OnClick.AddListener(CheckSendCheckID);
        Email_Register_RegisterBtn.OnClick.AddListener(RegisterAccount);

        // Desktop: Enter in any field submits its form.
        Email_Login_AccountIpt.OnSubmit.AddListener(_ => CheckLogin());
        Email_Login_PassWordIpt.OnSubmit.AddListener(_ => CheckLogin());
        Email_Register_AccountIpt.OnSubmit.AddListener(_ => RegisterAccount());
        Email_Register_PassWordIpt.OnSubmit.AddListener(_ => RegisterAccount());
        Email_Register_CheckIpt.OnSubmit.AddListener(_ => RegisterAccount());
        PanelKeys.On(Email_LoginPanel, Email_Login_CloseBtn, Email_Login_LoginBtn);
        PanelKeys.On(Email_RegisterPanel, Email_Register_CloseBtn, Email_Register_RegisterBtn);
        Email_Login_PassWordIpt.IsPassword = true;
        Email_Register_PassWordIpt.IsPassword = true;
    }

    /// <summary>
    /// Hides one form and shows the other, then moves the focus, so a caller that wants another
    /// field focused must set that after this call.
    /// </summary>
    private void CtrlRegisterPanel(bool showRegister)
    {
        Email_LoginPanel.SetActive(!showRegister);
        Email_RegisterPanel.SetActive(showRegister);
        (showRegister ? Email_Register_AccountIpt : Email_Login_AccountIpt).Focus();
    }

    /// <summary>
    /// Stops the label timer before the node goes, so no tick is left to run against destroyed
    /// controls.
    /// </summary>
    private void Dispose()
    {
        StopLabelTimer();
        _utils.DestoryObj(Node);
    }

    /// <summary>
    /// Covers destruction by a route other than Dispose. After Dispose it does nothing, because
    /// LoopTimeId is already -1.
    /// </summary>
    protected override void OnDestroy() => StopLabelTimer();

    /// <summary>
    /// Returns true when the input must not be sent, having already told the player why. The
    /// account is checked first, so two empty fields give one message, about the account. Callers
    /// pass trimmed text, which makes a field of spaces count as empty.
    /// </summary>
    private bool Refuse(string account, string password)
    {
        if (account.Length == 0)
        {
            Error("The account cannot be empty");
            return true;
        }
        if (password.Length == 0)
        {
            Error("The password cannot be empty");
            return true;
        }
        return false;
    }

    private void CheckLogin()
    {
        var account = Email_Login_AccountIpt.Text.Trim();
        // The password is trimmed here and in RegisterAccount alike. Changing just one of them
        // would lock out players who typed a space at either end.
        var password = Email_Login_PassWordIpt.Text.Trim();
        if (Refuse(account, password)) return;

        var player = _player;
        ServerApi.LoginMail(player.MachineCode ?? "", player.AccessToken(PlayerManager.MailSecretKey), account, password, reply =>
        {
            // The reply is kept under the same MailSecretKey that the access token was read with
            // above, and this happens even if the player data below is refused.
            _player.KeepSecret(PlayerManager.MailSecretKey, reply);
            RememberAddress(account);
            // The player may have closed the panel while waiting. The login still counts then;
            // only the closing is skipped.
            if (!Node.IsDestroyed) Dispose();
            // LoginSuccess is sent only once the player data has been taken in, so its listeners
            // can read the new state. On false the panel is already closed and no event follows.
            if (!_player.RefeshPlayerGlobalData(reply)) return;
            _events.SendMessage(GlobalEventType.LoginSuccess);
        }, (_, content) => Error(content == "MAIL_VERIFY_FAIL"
            ? "Sorry, the account with this keycode was not found."
            : "Sever error, please try again later"));
        // Runs as soon as the send has started, without waiting for the reply, so the password
        // does not stay in the shared list meanwhile.
        ForgetFields();
    }

    private void CheckSendCheckID()
    {
        var account = Email_Register_AccountIpt.Text.Trim();
        var password = Email_Register_PassWordIpt.Text.Trim();
        // The password is not part of this request, yet an empty one still stops it, so the player
        // has to fill in both fields before asking for a code.
        if (Refuse(account, password)) return;

        ServerApi.MailCodeGet(account, _ =>
        {
            Tip("Send success");
            if (!Node.IsDestroyed)
            {
                // The cool-down starts only on success, so after a failed send the button stays
                // ready for another try.
                ChangeCheckBtnState(2);
            }
            else if (_player.EmailColdTime == 0)
            {
                // The panel closed while the code was on its way: the cool-down still runs.
                _player.EmailColdTime = 60;
                EmailCoolDown.Start(_player);
            }
        }, (_, content) => Error(content switch
        {
            "MAIL_ARLEADY_HAVE" => "Mail account already register,please change your account",
            "MAILACCOUNT_FORMAT_ERROR" => "Mail account format error,please change your account",
            _ => "Send failed,please try again later",
        }));
    }

    private void RegisterAccount()
    {
        var account = Email_Register_AccountIpt.Text.Trim();
        var password = Email_Register_PassWordIpt.Text.Trim();
        var code = Email_Register_CheckIpt.Text.Trim();
        if (Refuse(account, password)) return;
        if (code.Length == 0)
        {
            Error("The email code cannot be empty");
            return;
        }

        // On success the player is not logged in: the form switches back to login with the address
        // filled in and the password left to type.
        ServerApi.MailRegister(_player.MachineCode ?? "", account, password, code, _ =>
        {
            Tip("Register success");
            RememberAddress(account);
            // The tip and the saved address above apply even to a closed panel; everything below
            // writes to its controls.
            if (Node.IsDestroyed) return;
            Email_Register_PassWordIpt.Text = "";
            CtrlRegisterPanel(false);
            // The address just registered is the one to log in with next.
            Email_Login_AccountIpt.Text = account;
            // Must follow CtrlRegisterPanel, which puts the focus on the account field.
            Email_Login_PassWordIpt.Focus();
        }, (_, content) => Error(content switch
        {
            "CODE_CHECK_ERROR" => "Verification code error",
            "MAIL_ARLEADY_HAVE" => "The account has been registered",
            _ => "Register Failed,please try again later",
        }));
        ForgetFields();
    }

    private void RememberAddress(string account)
    {
        // Save follows at once so that the address is written without waiting for a later save.
        var prefs = Host!.Preferences;
        prefs.SetString(LastEmailKey, account);
        prefs.Save();
    }

    /// <summary>State 1: code button ready, "Get". State 2: disabled, showing the seconds left.</summary>
    private void ChangeCheckBtnState(int state)
    {
        if (state == 1)
        {
            Email_Register_VerificBtn.Interactable = true;
            Email_Register_VerificText.Value = "Get";
            return;
        }
        // Values other than 1 and 2 are ignored and leave the button as it was.
        if (state != 2) return;

        Email_Register_VerificBtn.Interactable = false;
        var player = _player;
        // A label timer may already be running. Starting a second would overwrite its id in
        // LoopTimeId, and the first could no longer be cancelled from here.
        StopLabelTimer();
        if (player.EmailColdTime == 0)
        {
            // A fresh cool-down: the count goes from 0 to 60 and both timers start. After the
            // first tick the label reads 59, and at 0 the button is ready again.
            player.EmailColdTime = 60;
            // The label timer is registered before the counter: the scheduler runs later entries first,
            // so at each tick the counter is lowered before the label reads it.
            StartLabelTimer();
            EmailCoolDown.Start(_player);
        }
        else
        {
            // The count is already being lowered by a running EmailCoolDown, so only the display
            // is attached. Starting another would take two off per second.
            StartLabelTimer();
        }
        // Shows the number at once; the timer would otherwise leave the old text standing for the
        // first second.
        Email_Register_VerificText.Value = player.EmailColdTime.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Ticks once a second and only reads the count, never lowers it. It ends itself when the node
    /// is destroyed or the count reaches 0, where it also makes the button ready.
    /// </summary>
    private void StartLabelTimer()
    {
        LoopTimeId = _utils.Delay_Time_Loop(1, -1, () =>
        {
            if (Node.IsDestroyed)
            {
                StopLabelTimer();
                return;
            }
            var left = _player.EmailColdTime;
            Email_Register_VerificText.Value = left.ToString(CultureInfo.InvariantCulture);
            if (left <= 0)
            {
                StopLabelTimer();
                ChangeCheckBtnState(1);
            }
        });
    }

    /// <summary>
    /// Can be called at any time and more than once: -1 means nothing to cancel, and resetting the
    /// id keeps an old one from being cancelled twice.
    /// </summary>
    private void StopLabelTimer()
    {
        if (LoopTimeId == -1) return;
        _utils.Cancle_Delay_Time(LoopTimeId);
        LoopTimeId = -1;
    }

    // The form is captured when the send starts: drop the password from the shared field list at once.
    private void ForgetFields() => _utils.ClearDic();


    private void Error(string text) => _utils.PopCommessage(text, "Error", null, null, null, null);

    private void Tip(string text) => _utils.PopCommessage(text, "Tip", null, null, null, null);
}
