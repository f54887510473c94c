/*
 * Signs in, opens the settings panel from the lobby and checks its id line, log-out buttons,
 * switches, volume sliders and return button. OpenSettings expects the lobby to be showing, so a
 * sign-in comes before it. Effects are read in three places: the shared PlayerManager and
 * SoundManager, the preferences, and the list of plays kept by the silent audio device. Clicks and
 * SetSlider turn the last of these and the pointer input into single calls.
 */
using Pelagrin.Engine.Audio;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;
using Pelagrin.Game.lobby;
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.Tests.player;

public class LoginSettingsTests
{
    /// <summary>
    /// Prefix of a control's address in the host's helpers: the panel path, a colon, then the
    /// control's name.
    /// </summary>
    private const string Settings = PrePath.SettingPanel + ":";

    private static void OpenSettings(GameTestHost game)
    {
        game.Press(PrePath.LobbyPanel + ":SetBtn");
        game.Step();
        Assert.NotNull(game.Panel(PrePath.SettingPanel));
    }

    /// <summary>
    /// The device keeps a running list of plays, so the result is a total since the device was
    /// made. Compare two readings to learn what one action played.
    /// </summary>
    private static int Clicks(GameTestHost game) =>
        ((SilentAudioDevice)game.Host.Audio).Plays.Count(p => p.ClipName == "button");

    [Theory]
    [InlineData("FbLoginBtn", true, false)]
    [InlineData("GgLoginBtn", false, true)]
    public void Settings_show_the_id_and_the_log_out_button_of_the_sign_in_kind(string button, bool facebook, bool google)
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn(button);
        OpenSettings(game);

        Assert.Equal("ID: " + SingleT<PlayerManager>.Instance.Rid, game.TextAt(Settings + "PlayerID"));
        Assert.Equal(facebook, game.Shows(Settings + "F_LogoutBtn"));
        Assert.Equal(google, game.Shows(Settings + "G_LogoutBtn"));
    }

    [Fact]
    public void Switches_open_silently_click_before_storing_and_persist()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        // Read after the sign-in, whose own button presses may already have clicked.
        var before = Clicks(game);
        OpenSettings(game);
        var afterOpen = Clicks(game);
        Assert.Equal(1, afterOpen - before); // only the settings button's own press
        Assert.True(game.Get<Toggle>(Settings + "SoundToggle").IsOn);
        Assert.True(game.Get<Toggle>(Settings + "MusicToggle").IsOn);
        // Opening the panel sets the switches to the current state without storing anything; a key
        // here would mean the change handler ran on opening.
        Assert.False(game.Host.Preferences.HasKey("IsSoundOpen"));

        game.Tap(Settings + "SoundToggle"); // off: the click still plays
        Assert.Equal(afterOpen + 1, Clicks(game));
        Assert.False(SingleT<PlayerManager>.Instance.ToggleSound);
        game.Tap(Settings + "SoundToggle"); // on: silent, the switch was still off when the click was asked for
        Assert.Equal(afterOpen + 1, Clicks(game));
        Assert.True(SingleT<PlayerManager>.Instance.ToggleSound);

        game.Tap(Settings + "MusicToggle");
        Assert.False(SingleT<PlayerManager>.Instance.ToggleMusic);
        // The default is 1, so a 0 can only be a stored value.
        Assert.Equal(0, game.Host.Preferences.GetInt("IsMusicOpen", 1));
    }

    [Fact]
    public void Log_out_returns_to_the_login_panel_and_the_next_start_waits_for_a_button()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn("GgLoginBtn");
        var rid = SingleT<PlayerManager>.Instance.Rid;
        // Taken after the sign-in because a Google login itself signs out first; only the one more
        // caused by the log-out button should be added.
        var signOuts = game.Google.SignOutCount;
        OpenSettings(game);
        game.Tap(Settings + "G_LogoutBtn");
        game.Step(2);

        Assert.Equal(signOuts + 1, game.Google.SignOutCount);
        // A default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, game.Host.Preferences.GetInt("LastLoginType", -1));
        Assert.Null(game.Panel(PrePath.SettingPanel));
        Assert.Null(game.Panel(PrePath.LobbyPanel));
        Assert.Null(M_Global_Lobby.Instance);
        Assert.NotNull(game.Panel(PrePath.LoginPanel));
        Assert.NotNull(M_Global_Mask.Instance); // the new login panel made a fresh mask
        Assert.Equal(rid, SingleT<PlayerManager>.Instance.Rid); // the player state is kept
        Assert.False(SignInSheet.IsOpen(game.Host));

        // With 0 as the last login type the new start must ask for nothing, where 2 or 3 would
        // open a sign-in sheet by itself. The second that passes gives such a sheet time to
        // appear.
        game.Restart();
        game.Advance(1);
        Assert.False(SignInSheet.IsOpen(game.Host));
        Assert.Equal(0, game.Google.SheetsShown);
    }

    [Fact]
    public void The_return_button_closes_the_panel_after_its_press()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        OpenSettings(game);
        game.Tap(Settings + "ReturnBtn");
        // The panel is still there right after the tap and gone a quarter of a second later, so
        // closing is delayed and a test must let time pass before expecting it.
        Assert.NotNull(game.Panel(PrePath.SettingPanel));
        game.Advance(0.25);
        Assert.Null(game.Panel(PrePath.SettingPanel));
        Assert.NotNull(game.Panel(PrePath.LobbyPanel));
    }

    /// <summary>Presses on the slider at <paramref name="t"/> of its width (0 the left end) and lets go there.</summary>
    private static void SetSlider(GameTestHost game, string path, float t)
    {
        var node = game.Find(path);
        var r = node.Rect.Rect;
        // Measured from the rectangle's own left edge, which need not be 0: with XMin -100 and
        // width 200, t = 0.5 gives 0 and t = 0.03 gives -94.
        var at = node.Rect.LocalToWorld(new System.Numerics.Vector2(r.XMin + r.Width * t, 0));
        game.Input.MoveToCanvas(at, game.Host.Stage);
        // Move, press and release each get a step of their own, so the slider sees them as
        // separate frames.
        game.Step();
        game.Input.Press();
        game.Step();
        game.Input.Release();
        game.Step();
    }

    [Fact]
    public void Volume_sliders_beside_the_switches_set_how_loud_and_at_zero_are_silent()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        var sound = SoundManager.Instance!;
        // Starts the looping music so that a "bgm" player exists whose volume can be read below.
        sound.PlayBgm();
        OpenSettings(game);
        Assert.Equal(1f, game.Get<Slider>(Settings + "MusicVolume").Value);

        SetSlider(game, Settings + "MusicVolume", 0.5f);
        // The pointer's position only has to land near the middle, but the playing loop must then
        // carry exactly the volume the manager holds.
        Assert.InRange(SoundManager.MusicVolume, 0.45f, 0.55f);
        Assert.Equal(SoundManager.MusicVolume, sound.LoopPlayer("bgm")!.Volume);
        // A press near the left end, as a player aims for off.
        SetSlider(game, Settings + "EffectsVolume", 0.03f);
        // A press at 3 % of the width must give exactly 0, not 0.03, so values close to the left
        // end are drawn to silence.
        Assert.Equal(0f, SoundManager.EffectsVolume);

        // Silent at 0, though the sound switch is still on.
        var plays = ((SilentAudioDevice)game.Host.Audio).Plays.Count;
        sound.PlayButton();
        Assert.Equal(plays, ((SilentAudioDevice)game.Host.Audio).Plays.Count);
        Assert.True(SingleT<PlayerManager>.Instance.ToggleSound);

        // Kept with the preferences, and shown again when the panel opens next.
        Assert.Equal(0f, game.Host.Preferences.GetFloat(SoundManager.EffectsVolumeKey, -1f));
        game.Tap(Settings + "ReturnBtn");
        // Lets the delayed closing finish, so the next OpenSettings shows a newly opened panel and
        // not the old one.
        game.Advance(0.5);
        OpenSettings(game);
        Assert.Equal(0f, game.Get<Slider>(Settings + "EffectsVolume").Value);
        Assert.InRange(game.Get<Slider>(Settings + "MusicVolume").Value, 0.45f, 0.55f);
    }
}
