/*
 * Exercises SoundManager together with the two stored switches on PlayerManager that decide
 * whether sound may play. One-shot effects are checked through the list of sounds the host
 * recorded, looping ones through the player that LoopPlayer returns for a clip name. Each loop
 * lives on a child node of the manager that carries the clip's name, so tests can count children
 * to find duplicates or leftovers.
 */
using Pelagrin.Game.player;
using Pelagrin.Game.shell;
using Pelagrin.Game.Tests.Support;

namespace Pelagrin.Game.Tests.shell;

public class SoundManagerTests
{
    /// <summary>
    /// A missing value counts as on, so sound plays on a first run. Of the stored numbers only 1
    /// means on: 2 gives off, so the test is not simply for non-zero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Sound_switch_is_on_exactly_for_a_stored_one_or_no_value(int? stored, bool on)
    {
        using var game = GameTestHost.Boot();
        // For null nothing is written and the key stays absent. The values are stored before the
        // test first reads the switches.
        if (stored is int value)
            game.Host.Preferences.SetInt("IsSoundOpen", value);
        if (stored is int music)
            game.Host.Preferences.SetInt("IsMusicOpen", music);

        Assert.Equal(on, SingleT<PlayerManager>.Instance.ToggleSound);
        Assert.Equal(on, SingleT<PlayerManager>.Instance.ToggleMusic);
        SoundManager.Instance!.PlayButton();
        Assert.Equal(on ? 1 : 0, game.Sounds.Count(s => s == "button"));
    }

    [Fact]
    public void Background_music_starts_once_and_only_while_sound_is_on()
    {
        using var game = GameTestHost.Boot();
        var sound = SoundManager.Instance!;
        SingleT<PlayerManager>.Instance.ToggleSound = false;
        sound.PlayBgm();
        Assert.Null(sound.LoopPlayer("bgm"));

        SingleT<PlayerManager>.Instance.ToggleSound = true;
        // Turning the switch on does not start the music by itself; PlayBgm has to be called
        // again.
        Assert.Null(sound.LoopPlayer("bgm"));
        sound.PlayBgm();
        sound.PlayBgm();
        var bgm = sound.LoopPlayer("bgm")!;
        Assert.True(bgm.IsPlaying && bgm.Loop);
        // The second PlayBgm must reuse the running loop instead of adding another child.
        Assert.Single(sound.Node.Children, c => c.Name == "bgm");

        SingleT<PlayerManager>.Instance.ToggleMusic = false;
        SingleT<PlayerManager>.Instance.ToggleSound = false;
        sound.StopBgm();
        Assert.True(bgm.IsPlaying);
    }

    [Fact]
    public void Pause_and_resume_reach_every_loop_and_stop_removes_it()
    {
        using var game = GameTestHost.Boot();
        var sound = SoundManager.Instance!;
        sound.PlayLoopSound("bgm");
        var bgm = sound.LoopPlayer("bgm")!;
        sound.PauseSound();
        Assert.False(bgm.IsPlaying);
        sound.ResumeSound();
        Assert.True(bgm.IsPlaying);

        sound.StopLoopSound("bgm");
        // Gives the removed player's node a frame to go. The last check also accepts a child that
        // is still listed but already marked destroyed.
        game.Frame();
        Assert.False(bgm.IsPlaying);
        Assert.Null(sound.LoopPlayer("bgm"));
        Assert.DoesNotContain(sound.Node.Children, c => c.Name == "bgm" && !c.IsDestroyed);
    }

    [Fact]
    public void Unknown_effect_only_writes_a_diagnostic_line()
    {
        using var game = GameTestHost.Boot();
        SoundManager.Instance!.PlaySound("trumpet");
        Assert.Contains("trumpet不存在", game.LogLines);
        Assert.Empty(game.Sounds);
    }

    [Fact]
    public void Every_shipped_clip_is_loaded_by_name()
    {
        using var game = GameTestHost.Boot();
        var names = SoundManager.Instance!._audioClips.Keys;
        // The expected names come first and the loaded ones second, so further clips may be added
        // without breaking the test.
        Assert.Superset(new HashSet<string> { "button", "bgm", "tile_selected", "word_correct", "word_invalid" },
            names.ToHashSet());
    }
}
