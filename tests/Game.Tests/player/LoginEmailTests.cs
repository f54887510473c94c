/*
 * Plays the e-mail sign-in panel the way a player would, by taps, keys and dialogs, against a game
 * booted with a server, and checks the texts, buttons, stored preferences and logs that result.
 * OpenEmail leads from the login screen to the panel, Fill types into a field, RequestCode asks
 * for a mailed code, and Submit sends one of the three forms. The code button's cool-down lives in
 * the PlayerManager singleton, not in the panel, so it outlasts a closed panel. Restart clears
 * that client state, while the server keeps its accounts and its own cool-down.
 */
using System.Globalization;
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.player;

public class LoginEmailTests
{
    /// <summary>
    /// Widgets are addressed as panel path, colon, object name; this is the part they share.
    /// </summary>
    private const string Mail = PrePath.EmailPanel + ":";
    /// <summary>
    /// Path of the label on the code button, which reads "Get" or the seconds left. It is not the
    /// field the code is typed into.
    /// </summary>
    private const string Code = Mail + "Email_Register_VerificText";

    /// <summary>
    /// Needs the login screen to be showing. The step gives the panel a frame to appear, and
    /// LoginType must then be 4, the value that a finished login stores as LastLoginType.
    /// </summary>
    private static void OpenEmail(GameTestHost game)
    {
        game.Tap(PrePath.LoginPanel + ":ElLoginBtn");
        game.Step();
        Assert.NotNull(game.Panel(PrePath.EmailPanel));
        Assert.Equal(4, SingleT<PlayerManager>.Instance.LoginType);
    }

    /// <summary>
    /// The tap gives the field focus, so that the typed keys reach it. The text is cleared first
    /// because the account field may already hold a remembered address.
    /// </summary>
    private static void Fill(GameTestHost game, string field, string text)
    {
        game.Tap(Mail + field);
        game.Get<TextInput>(Mail + field).Text = "";
        game.Type(text);
    }

    /// <summary>
    /// Starts from the login sub-panel and leaves the registration one open. The password is filled
    /// in as well, because a code request without one is refused.
    /// </summary>
    private static void RequestCode(GameTestHost game, string account, string password)
    {
        game.Tap(Mail + "Email_Login_RegisterBtn");
        Fill(game, "Email_Register_AccountIpt", account);
        Fill(game, "Email_Register_PassWordIpt", password);
        game.Tap(Mail + "Email_Register_VerificBtn");
    }

    /// <summary>
    /// One long path through registration, login, logout, restart and a second login. Each stage
    /// uses what the one before it left behind, so the order cannot be changed.
    /// </summary>
    [Fact]
    public void Registration_with_the_mailed_code_then_login_reaches_the_lobby()
    {
        using var game = GameTestHost.BootSignIn();
        OpenEmail(game);
        Assert.True(game.Shows(Mail + "Email_LoginPanel"));
        Assert.False(game.Shows(Mail + "Email_RegisterPanel"));
        Assert.Equal("Get", game.TextAt(Code));

        // Both values carry outer spaces, and the password also & and =. The later login with
        // "s3cret&pass=" works only if the spaces were trimmed and the marks arrived intact.
        RequestCode(game, "  reader@example.com ", " s3cret&pass= ");
        Assert.Equal(("Send success", "Tip"), game.WaitForDialog());
        Assert.Equal("60", game.TextAt(Code));
        // The button is locked while it counts, so a second code cannot be requested from here.
        Assert.False(game.Get<Button>(Mail + "Email_Register_VerificBtn").Interactable);
        game.ConfirmDialog();

        Fill(game, "Email_Register_CheckIpt", game.LatestMailCode());
        game.Tap(Mail + "Email_Register_RegisterBtn");
        Assert.Equal(("Register success", "Tip"), game.WaitForDialog());
        game.ConfirmDialog();
        Assert.True(game.Shows(Mail + "Email_LoginPanel"));
        Assert.False(game.Shows(Mail + "Email_RegisterPanel"));
        // The address just registered stays for the login; the password does not.
        Assert.Equal("reader@example.com", game.Get<TextInput>(Mail + "Email_Login_AccountIpt").Text);
        Assert.Equal("", game.Get<TextInput>(Mail + "Email_Login_PassWordIpt").Text);
        Assert.Null(SingleT<PlayerManager>.Instance.Rid); // registering does not log in

        // Tab moves from the account to the password; Enter submits. Spaces around both are trimmed.
        game.Tap(Mail + "Email_Login_AccountIpt");
        game.Get<TextInput>(Mail + "Email_Login_AccountIpt").Text = "";
        game.Type(" reader@example.com");
        game.Press(Key.Tab);
        game.Type("s3cret&pass=  ");
        var password = game.Get<TextInput>(Mail + "Email_Login_PassWordIpt");
        // Trimming happens on submitting, not while typing: the field still holds 12 characters
        // and 2 spaces, hence the 14 stars.
        Assert.Equal("s3cret&pass=  ", password.Text);
        Assert.Equal(new string('*', 14), password.DisplayText);
        game.Press(Key.Enter);
        game.WaitForLobby();
        // The secret is kept to be compared after the second login at the end of the test.
        var secret = game.Host.Preferences.GetString(PlayerManager.MailSecretKey, "");
        Assert.Matches("^[0-9A-F]{64}$", secret);

        Assert.Equal(4, game.Host.Preferences.GetInt("LastLoginType", -1));
        Assert.Null(game.Panel(PrePath.EmailPanel));
        // Searches the client's and the server's log. The part before the & is enough, since
        // escaping would leave it unchanged.
        var logged = string.Join("\n", game.Host.Log.Lines) + string.Join("\n", game.ServerLog());
        Assert.DoesNotContain("s3cret", logged, StringComparison.Ordinal);

        // An e-mail player can log out from settings and finds the address filled in, never the password.
        game.Press(PrePath.LobbyPanel + ":SetBtn");
        game.Step();
        const string settings = PrePath.SettingPanel + ":";
        Assert.True(game.Shows(settings + "E_LogoutBtn"));
        // The logout button depends on how the player signed in, so the other two must be hidden.
        Assert.False(game.Shows(settings + "F_LogoutBtn") || game.Shows(settings + "G_LogoutBtn"));
        game.Tap(settings + "E_LogoutBtn");
        game.Step(2);
        // The default of -1 tells a stored 0 from a missing entry: logging out writes 0 and does
        // not delete the key.
        Assert.Equal(0, game.Host.Preferences.GetInt("LastLoginType", -1));
        Assert.NotNull(game.Panel(PrePath.LoginPanel));
        Assert.Null(game.Panel(PrePath.LobbyPanel));

        // After a restart the address can come only from what was saved, not from the memory of
        // the earlier panel.
        game.Restart();
        game.Advance(1);
        OpenEmail(game);
        Assert.Equal("reader@example.com", game.Get<TextInput>(Mail + "Email_Login_AccountIpt").Text);
        Assert.Equal("", game.Get<TextInput>(Mail + "Email_Login_PassWordIpt").Text);
        // Looks at the preferences file itself, so a password stored under any key would be found.
        var stored = File.ReadAllText(Path.Combine(game.Host.Paths.DataDir, "prefs.json"));
        Assert.DoesNotContain("s3cret", stored, StringComparison.Ordinal);

        // Signing in again shows the server the secret of this device, so it hands out none new.
        game.Tap(Mail + "Email_Login_PassWordIpt");
        game.Type("s3cret&pass=");
        game.Press(Key.Enter);
        game.WaitForLobby();
        Assert.Equal(secret, game.Host.Preferences.GetString(PlayerManager.MailSecretKey, ""));
    }

    /// <summary>
    /// Records when the label changes and then checks both the sequence and the spacing of the
    /// changes.
    /// </summary>
    [Fact]
    public void The_code_button_counts_down_from_60_to_get_a_second_at_a_time()
    {
        using var game = GameTestHost.BootSignIn();
        OpenEmail(game);
        RequestCode(game, "count@example.com", "pw");
        Assert.Equal(("Send success", "Tip"), game.WaitForDialog());
        Assert.Equal("60", game.TextAt(Code));

        // The first entry is stamped when the dialog is seen, so the gap to "59" is right only if
        // the dialog and the countdown start together.
        var seen = new List<(double At, string Label)> { (game.Host.Clock.Time, "60") };
        // The condition also does the recording: a label is added when it differs from the last
        // one, and "Get" ends the wait. The limit of 70 seconds leaves 10 to spare.
        game.AdvanceUntil(() =>
        {
            var label = game.TextAt(Code);
            if (label != seen[^1].Label) seen.Add((game.Host.Clock.Time, label));
            return label == "Get";
        }, 70, "the code button to read Get");

        // Sixty numbers and then "Get" make 61 labels. "0" is not among them, so the button must
        // go straight from "1" to "Get".
        var expected = Enumerable.Range(1, 60).Reverse().Select(n => n.ToString(CultureInfo.InvariantCulture)).Append("Get");
        Assert.Equal(expected, seen.Select(s => s.Label));
        for (var i = 1; i < seen.Count; i++)
            Assert.InRange(seen[i].At - seen[i - 1].At, 0.95, 1.05);
        Assert.True(game.Get<Button>(Mail + "Email_Register_VerificBtn").Interactable);
        Assert.Equal(0, SingleT<PlayerManager>.Instance.EmailColdTime);
    }

    /// <summary>
    /// Closes the panel at 40, lets time pass without it, and expects the label to resume from the
    /// shared count instead of restarting at 60.
    /// </summary>
    [Fact]
    public void Closing_the_panel_mid_cool_down_and_reopening_it_shows_the_seconds_left()
    {
        using var game = GameTestHost.BootSignIn();
        OpenEmail(game);
        RequestCode(game, "count@example.com", "pw");
        Assert.Equal(("Send success", "Tip"), game.WaitForDialog());
        game.ConfirmDialog();
        game.AdvanceUntil(() => game.TextAt(Code) == "40", 25, "20 seconds of cool-down");

        // Two closes are needed: the first leaves the registration sub-panel, the second the login
        // one and with it the whole panel.
        game.Tap(Mail + "Email_Register_CloseBtn");
        game.Tap(Mail + "Email_Login_CloseBtn");
        game.Step();
        Assert.Null(game.Panel(PrePath.EmailPanel));
        // From 40 to 35 should take about 5 seconds with no panel open, which shows that the count
        // does not depend on it.
        var closedFor = game.AdvanceUntil(() => SingleT<PlayerManager>.Instance.EmailColdTime == 35, 7, "the cool-down to go on");
        Assert.InRange(closedFor, 4.5, 5.5);

        OpenEmail(game);
        game.Step();
        Assert.Equal("35", game.TextAt(Code));
        Assert.False(game.Get<Button>(Mail + "Email_Register_VerificBtn").Interactable);
        // The reopened label must also go on counting: the next change is due within a second,
        // with 0.1 to spare.
        Assert.InRange(game.AdvanceUntil(() => game.TextAt(Code) == "34", 2, "the label to count on"), 0, 1.1);
    }

    /// <summary>
    /// Selects what Submit sends: a login, a request for a code, or a registration.
    /// </summary>
    public enum Form { Login, Code, Register }

    [Theory]
    [InlineData(Form.Login, "   ", "pw", "", "The account cannot be empty")]
    [InlineData(Form.Login, "a@example.com", " ", "", "The password cannot be empty")]
    [InlineData(Form.Login, "nobody@example.com", "pw", "", "Sorry, the account with this keycode was not found.")]
    [InlineData(Form.Code, "   ", "pw", "", "The account cannot be empty")]
    [InlineData(Form.Code, "a@example.com", "", "", "The password cannot be empty")]
    [InlineData(Form.Code, "not-an-address", "pw", "", "Mail account format error,please change your account")]
    [InlineData(Form.Code, "taken@example.com", "pw", "", "Mail account already register,please change your account")]
    [InlineData(Form.Register, "", "pw", "123456", "The account cannot be empty")]
    [InlineData(Form.Register, "b@example.com", "", "123456", "The password cannot be empty")]
    [InlineData(Form.Register, "b@example.com", "pw", "  ", "The email code cannot be empty")]
    [InlineData(Form.Register, "b@example.com", "pw", "000000", "Verification code error")]
    [InlineData(Form.Register, "taken@example.com", "pw", "123456", "The account has been registered")]
    public void Each_refusal_shows_its_own_text(Form form, string account, string password, string code, string expected)
    {
        using var game = GameTestHost.BootSignIn();
        // Has to come before OpenEmail: it ends in a restart, which closes the panel and clears
        // the cool-down, so the label can read "Get" below.
        RegisterTaken(game);
        OpenEmail(game);
        Submit(game, form, account, password, code);

        Assert.Equal((expected, "Error"), game.WaitForDialog());
        Assert.NotNull(game.Panel(PrePath.EmailPanel));
        Assert.Equal("Get", game.TextAt(Code)); // a refused code request starts no cool-down
        AssertUnchanged(game, form, account, password, code);
    }

    // A refusal leaves the sub-panel and what was typed in it as they were, to mend and send again.
    private static void AssertUnchanged(GameTestHost game, Form form, string account, string password, string code)
    {
        var login = form == Form.Login;
        Assert.Equal(login, game.Shows(Mail + "Email_LoginPanel"));
        Assert.Equal(!login, game.Shows(Mail + "Email_RegisterPanel"));
        string Typed(string field) => game.Get<TextInput>(Mail + field).Text;
        var prefix = login ? "Email_Login_" : "Email_Register_";
        // Compares the text exactly as typed, outer spaces included: an account of "   " must not
        // come back trimmed or cleared.
        Assert.Equal((account, password), (Typed(prefix + "AccountIpt"), Typed(prefix + "PassWordIpt")));
        // The other two forms never type a code, so there is nothing to compare for them.
        if (form == Form.Register) Assert.Equal(code, Typed("Email_Register_CheckIpt"));
    }

    /// <summary>
    /// Each form has its own general text for a failure that carries no reason from the server.
    /// </summary>
    [Theory]
    [InlineData(Form.Login, "Sever error, please try again later")]
    [InlineData(Form.Code, "Send failed,please try again later")]
    [InlineData(Form.Register, "Register Failed,please try again later")]
    public void A_server_that_does_not_answer_gets_the_general_text(Form form, string expected)
    {
        using var game = GameTestHost.BootSignIn();
        OpenEmail(game);
        // The server goes down after the panel is open, so the submission is what fails. The
        // values are filled in and well formed, which keeps the checks for empty fields out of the
        // way.
        game.StopServer();
        Submit(game, form, "c@example.com", "pw", "123456");
        Assert.Equal((expected, "Error"), game.WaitForDialog());
        Assert.NotNull(game.Panel(PrePath.EmailPanel));
        AssertUnchanged(game, form, "c@example.com", "pw", "123456");
    }

    /// <summary>
    /// Shows the server's cool-down on its own. Without the restart the locked button would stop
    /// the second request before it was sent.
    /// </summary>
    [Fact]
    public void A_second_code_within_the_servers_cool_down_is_refused_with_the_general_text()
    {
        using var game = GameTestHost.BootSignIn();
        OpenEmail(game);
        RequestCode(game, "twice@example.com", "pw");
        Assert.Equal(("Send success", "Tip"), game.WaitForDialog());

        game.Restart(); // a new start forgets the client's own cool-down; the server keeps its own
        OpenEmail(game);
        RequestCode(game, "twice@example.com", "pw");
        Assert.Equal(("Send failed,please try again later", "Error"), game.WaitForDialog());
    }

    /// <summary>
    /// Expects the login sub-panel to be showing, whichever form is chosen. The code argument is
    /// used for a registration and ignored otherwise.
    /// </summary>
    private static void Submit(GameTestHost game, Form form, string account, string password, string code)
    {
        switch (form)
        {
            case Form.Login:
                Fill(game, "Email_Login_AccountIpt", account);
                Fill(game, "Email_Login_PassWordIpt", password);
                game.Tap(Mail + "Email_Login_LoginBtn");
                break;
            case Form.Code:
                RequestCode(game, account, password);
                break;
            case Form.Register:
                // Goes to the registration fields without tapping the code button, so no code is
                // mailed and the given one is sent as it is.
                game.Tap(Mail + "Email_Login_RegisterBtn");
                Fill(game, "Email_Register_AccountIpt", account);
                Fill(game, "Email_Register_PassWordIpt", password);
                Fill(game, "Email_Register_CheckIpt", code);
                game.Tap(Mail + "Email_Register_RegisterBtn");
                break;
        }
    }

    /// <summary>Registers "taken@example.com" directly with the server's rules, so the refusals have an account to meet.</summary>
    private static void RegisterTaken(GameTestHost game)
    {
        // Works through the panel itself, so the game must be at the login screen. The caller gets
        // it back restarted and has to open the panel again.
        OpenEmail(game);
        RequestCode(game, "taken@example.com", "pw");
        Assert.Equal(("Send success", "Tip"), game.WaitForDialog());
        game.ConfirmDialog();
        Fill(game, "Email_Register_CheckIpt", game.LatestMailCode());
        game.Tap(Mail + "Email_Register_RegisterBtn");
        Assert.Equal(("Register success", "Tip"), game.WaitForDialog());
        game.Restart(); // fresh panel, fresh client cool-down
    }
}
