using Pelagrin.Engine;
using Pelagrin.Engine.Audio;
using Pelagrin.Engine.Sdk;
using Pelagrin.Engine.UI;
using Pelagrin.Game.player;
using Pelagrin.Game.puzzle;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Game.Tests.player;

/// <summary>The player's options in settings: stored at once, in effect at once, and again after a restart.</summary>
public class PlayerOptionsTests
{
    private const string Settings = PrePath.SettingPanel + ":";

    private static readonly string[] OptionToggles =
        ["LargeLettersToggle", "HighContrastToggle", "ReducedMotionToggle", "ColorBlindToggle", "LegibleFontToggle"];

    private static readonly string[] OptionKeys =
    [
        PlayerOptions.LargeLettersKey, PlayerOptions.HighContrastKey, PlayerOptions.ReducedMotionKey,
        PlayerOptions.ColorBlindAccentKey, PlayerOptions.LegibleFontKey,
    ];

    private static void OpenSettings(GameTestHost game)
    {
        game.Press(PrePath.LobbyPanel + ":SetBtn");
        game.Step();
        Assert.NotNull(game.Panel(PrePath.SettingPanel));
    }

    // The last sign-in used Facebook: the login panel signs in by itself, maybe through the account sheet.
    private static void SignInAgain(GameTestHost game)
    {
        game.AdvanceUntil(() => game.InLobby || SignInSheet.IsOpen(game.Host), 10, "the automatic sign-in");
        if (!game.InLobby) game.Tap(SignInSheet.NodeName + "/Card/ContinueBtn");
        game.WaitForLobby();
        game.Step(2);
    }

    private static int Clicks(GameTestHost game) =>
        ((SilentAudioDevice)game.Host.Audio).Plays.Count(p => p.ClipName == "button");

    [Fact]
    public void Options_sit_below_the_switches_store_at_once_and_hold_across_a_restart()
    {
        using var game = GameTestHost.BootSignIn();
        game.SignIn();
        OpenSettings(game);
        var sound = game.Find(Settings + "SoundToggle");
        foreach (var name in OptionToggles)
        {
            var toggle = game.Find(Settings + name);
            Assert.False(toggle.GetComponent<Toggle>()!.IsOn);
            Assert.True(toggle.Rect.LocalToWorld(default).Y < sound.Rect.LocalToWorld(default).Y, name + " is not below the switches");
        }
        Assert.All(OptionKeys, k => Assert.False(game.Host.Preferences.HasKey(k))); // opening stores nothing

        var clicks = Clicks(game);
        foreach (var name in OptionToggles) game.Tap(Settings + name);
        Assert.Equal(clicks + OptionToggles.Length, Clicks(game));
        Assert.All(OptionKeys, k => Assert.Equal(1, game.Host.Preferences.GetInt(k)));
        var saved = File.ReadAllText(game.Host.Preferences.FilePath);
        Assert.All(OptionKeys, k => Assert.Contains(k, saved));
        // Reduced motion is in effect at once: the return button's press animation no longer takes 0.2 s.
        Assert.True(game.Host.Tweens.InstantMotion);
        Assert.Equal(FontFace.Legible, game.Host.FontFace); // the window backend loads the face on this change
        Assert.True(SingleT<PlayerManager>.Instance.ToggleMusic); // the switches above are untouched
        Assert.True(SingleT<PlayerManager>.Instance.ToggleSound);
        game.Tap(Settings + "ReturnBtn");
        game.Step(3);
        Assert.Null(game.Panel(PrePath.SettingPanel));

        game.Restart();
        Assert.True(game.Host.Tweens.InstantMotion);
        Assert.Equal(FontFace.Legible, game.Host.FontFace);
        SignInAgain(game);
        OpenSettings(game);
        Assert.All(OptionToggles, name => Assert.True(game.Get<Toggle>(Settings + name).IsOn, name));
        game.Tap(Settings + "ReturnBtn");
        game.Step(3);

        // The board of the next level wears them: dark/light palette, larger letters, the safe accent.
        game.Press(PrePath.LobbyPanel + ":PlayBtn");
        game.WaitFor(() => game.Panel(PrePath.GameMainPanel) != null, "the level to open");
        game.Step();
        var logic = game.Panel(PrePath.GameMainPanel)!.GetComponent<GameMainLogic>()!;
        var look = SingleT<OptionLook>.Instance;
        var bg = Array.FindIndex(logic.bgImgs, b => b.Node.ActiveSelf);
        Assert.Equal(look.Pair(bg).Dark, logic.bgImgs[bg].GradientTop);
        Assert.Equal(look.Pair(bg).Light, logic.yuanPan.GetComponent<Image>()!.Color);
        Assert.Equal(look.ColorBlindAccentHighContrast, logic.line.GetComponent<Image>()!.Color);
        Assert.Equal(look.LargeLetterScale, logic.LetterScale);

        // Switched off again: gone at the next start, and the board is the template's own.
        game.Restart();
        SignInAgain(game);
        OpenSettings(game);
        game.Tap(Settings + "ReducedMotionToggle");
        Assert.False(game.Host.Tweens.InstantMotion);
        Assert.Equal(0, game.Host.Preferences.GetInt(PlayerOptions.ReducedMotionKey, -1));
        game.Tap(Settings + "ReturnBtn");
        game.Step(3);
        Assert.NotNull(game.Panel(PrePath.SettingPanel)); // the press animation takes its time again
        game.Advance(0.3);
        Assert.Null(game.Panel(PrePath.SettingPanel));
    }
}
