using Pelagrin.Engine.Sdk;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.Tests.player;

public class LoginSocialTests
{
    private const string Login = PrePath.LoginPanel + ":";
    /// <summary>
    /// The sheet hangs on the host's stage and not inside the login panel, so its buttons are found
    /// from the sheet's own node name.
    /// </summary>
    private const string Continue = SignInSheet.NodeName + "/Card/ContinueBtn";
    private const string Cancel = SignInSheet.NodeName + "/Card/CancelBtn";
    /// <summary>
    /// Compared letter for letter with the dialog the game shows, so its wording has to follow the
    /// game's text.
    /// </summary>
    private const string FailText = "Server Error, please check you network or try it later.";

    [Fact]
    public void First_run_waits_then_facebook_signs_in_and_the_next_start_signs_in_by_itself()
    {
        using var game = GameTestHost.BootSignIn();
        // A second without input, so that an automatic login would have had time to open its
        // sheet.
        game.Advance(1);

        Assert.Equal(1, SingleT<PlayerManager>.Instance.LoginType);
        Assert.False(SignInSheet.IsOpen(game.Host));
        Assert.NotNull(game.Panel(PrePath.LoginPanel));
        Assert.False(game.Shows(Login + "PrLoginBtn"));
        Assert.False(game.Shows(Login + "ReturnBtn"));

        game.Tap(Login + "FbLoginBtn");
        Assert.True(SignInSheet.IsOpen(game.Host));
        // The game clock stands still while the sheet is up and must run again once it is
        // answered.
        Assert.Equal(0, game.Host.Clock.TimeScale);
        Assert.Equal("Continue as Robin Reader", game.TextAt(Continue + "/Text"));
        game.Tap(Continue);
        Assert.Equal(1, game.Host.Clock.TimeScale);
        game.WaitForLobby();

        var rid = SingleT<PlayerManager>.Instance.Rid;
        Assert.False(string.IsNullOrEmpty(rid));
        // Stored for the next start; this is the value that makes the restart below sign in
        // without a button.
        Assert.Equal(2, game.Host.Preferences.GetInt("LastLoginType", -1));
        game.Step();
        Assert.Null(game.Panel(PrePath.LoginPanel));
        var login = Assert.Single(game.StartEvents, e => e.Name == "withdraw_login");
        Assert.Equal("2", login["logintype"]);
        Assert.Equal(rid, login["uid"]);

        game.Restart();
        Assert.False(SignInSheet.IsOpen(game.Host)); // the SDK is still initialising
        // The margin of 0.1 s carries the clock just past the SDK's delayed initialisation, which
        // is when the waiting automatic login goes on.
        game.Advance(SignInBoot.DefaultFacebookInitDelay + 0.1);
        Assert.True(SignInSheet.IsOpen(game.Host));
        // One sheet since the restart; the one answered before it is not counted.
        Assert.Equal(1, game.Facebook.LoginSheetsShown);
        game.Tap(Continue);
        game.WaitForLobby();
        // The same account gets the same player id back, so the second start has found the player
        // and not made another.
        Assert.Equal(rid, SingleT<PlayerManager>.Instance.Rid);
    }

    [Fact]
    public void Google_signs_in_with_a_signed_id_token_and_is_remembered()
    {
        using var game = GameTestHost.BootSignIn();
        game.Tap(Login + "GgLoginBtn");
        Assert.Equal(1, game.Google.SignOutCount); // every login signs out first
        Assert.Equal("Continue as Gale Grid", game.TextAt(Continue + "/Text"));
        game.Tap(Continue);
        game.WaitForLobby();

        Assert.Equal(3, SingleT<PlayerManager>.Instance.LoginType);
        Assert.Equal(3, game.Host.Preferences.GetInt("LastLoginType", -1));
        // Checks the token against the shared signing key, the Google client id as its audience
        // and the present time; a mismatch in one of them would give null.
        Assert.NotNull(new DevTokenSigner(game.Shared!.SignInSigningKey)
            .Verify(game.Google.IdToken, game.Shared!.GoogleWebClientId, DateTimeOffset.UtcNow));

        game.Restart();
        game.Step(2);
        Assert.True(SignInSheet.IsOpen(game.Host)); // Google initialises at once: the automatic login asks straight away
    }

    [Theory]
    [InlineData("FbLoginBtn")]
    [InlineData("GgLoginBtn")]
    public void Cancelling_the_sheet_shows_the_tip_and_sends_nothing(string button)
    {
        using var game = GameTestHost.BootSignIn();
        game.Advance(0.5);
        game.Tap(Login + button);
        game.Tap(Cancel);

        Assert.Equal((FailText, "Tip"), game.WaitForDialog());
        // No player id means no login reply was taken in, and the waiting panel below is closed
        // too: the cancel ended before the server came into it.
        Assert.Null(SingleT<PlayerManager>.Instance.Rid);
        Assert.False(M_Global_Mask.Instance!.NetWattingPanel!.ActiveSelf);
        Assert.Equal(1, game.Host.Clock.TimeScale);
        game.ConfirmDialog();
        Assert.NotNull(game.Panel(PrePath.LoginPanel));
    }

    [Fact]
    public void Presses_before_initialisation_run_one_login_once_it_succeeds()
    {
        // Two seconds of initialisation leave room for both presses to arrive too early.
        using var game = GameTestHost.BootSignIn(facebookInitDelay: 2);
        game.Tap(Login + "FbLoginBtn");
        game.Tap(Login + "FbLoginBtn");
        Assert.False(SignInSheet.IsOpen(game.Host));
        // The early presses are remembered in one flag, not in a queue, which is why two of them
        // lead to a single sheet. The flag is cleared when that login runs.
        Assert.True(SingleT<FbLoginMgr>.Instance.LoginAgain);

        game.Advance(2.1);
        Assert.True(SignInSheet.IsOpen(game.Host));
        Assert.Equal(1, game.Facebook.LoginSheetsShown);
        Assert.False(SingleT<FbLoginMgr>.Instance.LoginAgain);
    }

    [Fact]
    public void An_automatic_login_never_stacks_a_second_attempt()
    {
        using var game = GameTestHost.BootSignIn();
        // Stored before the restart, so the new start opens the Google sheet by itself.
        game.Host.Preferences.SetInt("LastLoginType", 3);
        game.Restart();
        game.Step(2);
        Assert.Equal(1, game.Google.SheetsShown);

        // A second ask while the first sheet is up (e.g. a key press reaching the button) is dropped.
        SingleT<GgLoginMgr>.Instance.LoginIn();
        SingleT<GgLoginMgr>.Instance.LoginIn();
        Assert.Equal(1, game.Google.SheetsShown);
        // Looks at the stage as well as the counter, so a second sheet would be noticed even if it
        // were not counted.
        Assert.Single(game.Host.Stage.Children, c => c.Name == SignInSheet.NodeName);

        game.Tap(Continue);
        game.WaitForLobby();
        Assert.Equal(1, game.Count("withdraw_login"));
    }

    [Theory]
    [InlineData("FbLoginBtn")]
    [InlineData("GgLoginBtn")]
    public void With_other_logins_closed_the_sdk_is_not_asked(string button)
    {
        using var game = GameTestHost.BootSignIn();
        game.Advance(0.5);
        // Set on the running state after the start: the flag has to be looked at when the button
        // is pressed.
        SingleT<PlayerManager>.Instance.CloseOtherLogin = true;
        game.Tap(Login + button);

        Assert.False(SignInSheet.IsOpen(game.Host));
        Assert.Equal((FailText, "Tip"), game.WaitForDialog());
        // Neither counter can go below 0, so a sum of 0 means that neither SDK was asked.
        Assert.Equal(0, game.Facebook.LoginSheetsShown + game.Google.SheetsShown);
    }

    /// <summary>
    /// E-mail needs an address and a password from the player, so this stored type cannot sign in
    /// by itself as 2 and 3 do. The type is still read back as 4.
    /// </summary>
    [Fact]
    public void Last_login_by_e_mail_opens_the_panel_and_waits()
    {
        using var game = GameTestHost.BootSignIn();
        game.Host.Preferences.SetInt("LastLoginType", 4);
        game.Restart();
        game.Advance(1);

        Assert.False(SignInSheet.IsOpen(game.Host));
        Assert.Equal(4, SingleT<PlayerManager>.Instance.LoginType);
        Assert.NotNull(game.Panel(PrePath.LoginPanel));
        Assert.Null(SingleT<PlayerManager>.Instance.Rid);
    }
}
