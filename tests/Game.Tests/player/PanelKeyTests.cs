/*
 * Presses Tab, Enter and Esc over the e-mail forms, the dialogs and the settings panel, and checks
 * which of them takes the key. The forms are reached from the sign-in screen through OpenEmail,
 * and a dialog above a form must keep the key from it. Registration needs the mailed code, which
 * the host reads back from the test server. Where a second request would be the failure,
 * CountingTransport is put in front of the real transport to record what is sent.
 */
using Pelagrin.Engine.Input;
using Pelagrin.Engine.UI;
using Pelagrin.Game.net;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.player;

/// <summary>The desktop keys over the sign-in forms and panels: dialogs are modal, Esc goes back, Enter submits.</summary>
public class PanelKeyTests
{
    private const string Mail = PrePath.EmailPanel + ":";

    private static void OpenEmail(GameTestHost game)
    {
        game.Tap(PrePath.LoginPanel + ":ElLoginBtn");
        game.Step();
        Assert.NotNull(game.Panel(PrePath.EmailPanel));
    }

    private static int Dialogs(GameTestHost game) => Count(game.Host.Stage, PrePath.CommessagePanel);

    /// <summary>
    /// Walks the whole tree below the node, so dialogs on different layers and stacked ones are
    /// counted together. A destroyed node adds nothing itself, but its children are still visited.
    /// </summary>
    private static int Count(Pelagrin.Engine.Node node, string name) =>
        (node.Name == name && !node.IsDestroyed ? 1 : 0) + node.Children.Sum(c => Count(c, name));

    [Fact]
    public void Enter_on_the_register_tip_closes_it_and_does_not_submit_the_login_form_beneath()
    {
        using var game = GameTestHost.BootSignIn();
        OpenEmail(game);
        game.Tap(Mail + "Email_Login_RegisterBtn");
        game.Tap(Mail + "Email_Register_AccountIpt");
        game.Type("keys@example.com");
        game.Press(Key.Tab);
        game.Type("pw");
        game.Tap(Mail + "Email_Register_VerificBtn");
        Assert.Equal(("Send success", "Tip"), game.WaitForDialog());
        // Lets the dialog stand for a moment before the key, and the next wait gives it time to
        // close.
        game.Advance(0.25);
        game.Press(Key.Enter);
        game.Advance(0.3);
        Assert.Null(game.Panel(PrePath.CommessagePanel));

        game.Tap(Mail + "Email_Register_CheckIpt");
        game.Type(game.LatestMailCode());
        game.Press(Key.Enter);
        Assert.Equal(("Register success", "Tip"), game.WaitForDialog());
        // Going back to the login form keeps the address and focuses the password while the tip still covers it.
        Assert.Equal(game.Get<TextInput>(Mail + "Email_Login_PassWordIpt"), game.Host.Keyboard.Focused);

        game.Advance(0.25);
        // The password field has the focus, so this text would land in it if the dialog did not
        // hold back typing. The empty field below shows that it did.
        game.Type("typed under the tip");
        game.Press(Key.Enter);
        game.Advance(0.5);
        // Counts over the whole stage, so a dialog opened by a form submitted underneath would be
        // found as well as the tip itself.
        Assert.Equal(0, Dialogs(game));
        Assert.Equal("keys@example.com", game.Get<TextInput>(Mail + "Email_Login_AccountIpt").Text);
        Assert.Equal("", game.Get<TextInput>(Mail + "Email_Login_PassWordIpt").Text);
        Assert.True(game.Shows(Mail + "Email_LoginPanel"));
    }

    [Fact]
    public void Esc_walks_back_from_registration_to_login_to_the_login_panel_and_Enter_submits_without_focus()
    {
        using var game = GameTestHost.BootSignIn();
        OpenEmail(game);
        // Opening the form may leave a field focused; clearing it makes Enter fall to the form's
        // default button.
        game.Host.Keyboard.Focus(null);
        game.Press(Key.Enter); // nothing focused: the form's default button, Log in
        Assert.Equal(("The account cannot be empty", "Error"), game.WaitForDialog());
        game.Advance(0.25);
        game.Press(Key.Escape); // closes the dialog only
        game.Advance(0.3);
        Assert.Null(game.Panel(PrePath.CommessagePanel));
        // The form is still open: one Esc closes only the topmost thing, here the dialog.
        Assert.NotNull(game.Panel(PrePath.EmailPanel));

        game.Tap(Mail + "Email_Login_RegisterBtn");
        Assert.True(game.Shows(Mail + "Email_RegisterPanel"));
        game.Press(Key.Escape);
        Assert.True(game.Shows(Mail + "Email_LoginPanel"));
        Assert.False(game.Shows(Mail + "Email_RegisterPanel"));
        // The second Esc on the same panel: the first turned registration back into the login
        // form, this one closes the panel.
        game.Press(Key.Escape);
        game.Step();
        Assert.Null(game.Panel(PrePath.EmailPanel));
        Assert.NotNull(game.Panel(PrePath.LoginPanel));
        game.Press(Key.Escape); // nothing left to close: the login panel stays
        game.Step();
        Assert.NotNull(game.Panel(PrePath.LoginPanel));
    }

    [Fact]
    public void Esc_closes_the_settings_panel_as_its_return_button_does()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        game.Press(PrePath.LobbyPanel + ":SetBtn");
        game.Step();
        Assert.NotNull(game.Panel(PrePath.SettingPanel));
        game.Press(Key.Escape);
        // Closing by key takes time just as the return button does, so the panel is looked for
        // only after a quarter of a second.
        game.Advance(0.25);
        Assert.Null(game.Panel(PrePath.SettingPanel));
        Assert.True(game.Shows(PrePath.LobbyPanel + ":PlayBtn"));
    }

    [Fact]
    public void A_second_Enter_while_the_login_is_on_its_way_sends_no_second_login()
    {
        using var game = GameTestHost.BootSignIn();
        OpenEmail(game);
        // Registers an account first, because the login at the end has to succeed and reach the
        // lobby.
        game.Tap(Mail + "Email_Login_RegisterBtn");
        game.Tap(Mail + "Email_Register_AccountIpt");
        game.Type("twice@example.com");
        game.Press(Key.Tab);
        game.Type("pw");
        game.Tap(Mail + "Email_Register_VerificBtn");
        Assert.Equal(("Send success", "Tip"), game.WaitForDialog());
        game.ConfirmDialog();
        game.Tap(Mail + "Email_Register_CheckIpt");
        game.Type(game.LatestMailCode());
        game.Press(Key.Enter);
        Assert.Equal(("Register success", "Tip"), game.WaitForDialog());
        game.ConfirmDialog();

        var http = Utils.Instance!._ht;
        // The client may have no transport set; the engine's own is then wrapped, so requests
        // still go out. It is put in after registering, so only what follows is recorded.
        var counting = new CountingTransport(http.Transport ?? new EngineWebTransport(game.Host.Web));
        http.Transport = counting;
        Assert.Equal("twice@example.com", game.Get<TextInput>(Mail + "Email_Login_AccountIpt").Text); // kept from registering
        game.Tap(Mail + "Email_Login_PassWordIpt");
        game.Type("pw");
        game.Input.PressKey(Key.Enter);
        // A single step between the two keys: the second comes while the first login is still on
        // its way.
        game.Step();
        game.Input.PressKey(Key.Enter); // the mask is up: this one must not send the form again
        game.Step();
        game.WaitForLobby();
        // Counted by API name because reaching the lobby may send other requests too.
        Assert.Equal(1, counting.Sent.Count(a => a == Pelagrin.Protocol.ApiNames.Login));
    }

    /// <summary>
    /// Notes the API name of a request and hands it on unchanged, so the game behaves as it would
    /// without the wrapper.
    /// </summary>
    private sealed class CountingTransport(IWebTransport inner) : IWebTransport
    {
        public List<string> Sent { get; } = new();

        public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout, Action<WebResult> onDone)
        {
            // Recorded before it is passed on, so a request counts even if it fails later. First
            // throws when the form has no "api" field.
            Sent.Add(form.First(f => f.Key == "api").Value);
            inner.PostForm(url, form, timeout, onDone);
        }
    }
}
