/*
 * Runs the audio players against a test host whose silent device records each play, so pooling,
 * fades and disposal can be checked without sound. A test builds a player over a clip, moves the
 * host on with Step or Advance, then reads the player's state or the device's list of plays. xUnit
 * makes a new instance of the class for each test, so no pool, device or clock carries over from
 * one test to the next.
 */
using Pelagrin.Engine.Audio;

namespace Pelagrin.Framework.Tests.Audio;

public sealed class AudioPlayerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly AudioClip _twoSeconds = new("chime", "Sounds/chime.wav", 2.0);

    public void Dispose() => _host.Dispose();

    private SilentAudioDevice Device => (SilentAudioDevice)_host.Host.Audio;

    [Fact]
    public void Overlapping_plays_grow_the_pool_and_a_later_play_reuses_the_first()
    {
        var multi = new AudioMulti(_twoSeconds);

        var first = multi.M_play();
        _host.Step(6);
        multi.M_play();
        _host.Step(6);
        multi.M_play();
        Assert.Equal(3, multi.PoolSize);
        Assert.Equal("audio_multi_chime", multi.GameObject.Name);

        // The clip lasts 2 seconds. By the end of this wait the first play has run out, so the
        // fourth play takes its player and the pool stays at three.
        _host.Step(150);
        var fourth = multi.M_play();

        Assert.Equal(3, multi.PoolSize);
        Assert.Same(first, fourth);
        Assert.Equal(4, Device.Plays.Count(p => p.ClipName == "chime"));
    }

    [Fact]
    public void Muted_pool_plays_silently()
    {
        var multi = new AudioMulti(_twoSeconds);
        multi.M_mute(true);

        // The mute was set while the pool was still empty, so the player made here has to take it
        // over from the pool.
        var player = multi.M_play()!;
        multi.M_dispose();
        _host.Step();

        Assert.Equal(0f, player.Volume);
        Assert.True(multi.GameObject.IsDestroyed);
    }

    [Fact]
    public void Gradual_background_start_fades_up_over_four_seconds_and_ignores_a_second_call()
    {
        var bg = _host.Host.Stage.AddChild("music").AddComponent<AudioPlayer_Bg>();
        bg.audio_clip = new AudioClip("theme", "Sounds/theme.ogg", 600);
        bg.loop = true;
        bg.volume = 0.8f;

        bg.PlayGradual();
        _host.Step(120);
        var halfway = Device.Plays.Count;
        // This call lands in the middle of the fade. A restart would add a second entry to the
        // device's plays and leave the volume short of 0.8 after the next 2.1 seconds.
        bg.PlayGradual();
        _host.Advance(2.1);

        Assert.Equal(1, halfway);
        Assert.Single(Device.Plays);
        Assert.True(bg.IsPlaying);
        // The fade keeps its running value in the node's local X, which is why a position is
        // compared with a volume.
        Assert.Equal(0.8f, bg.Node.Rect.LocalPosition.X, 3);
    }

    [Fact]
    public void Gradual_stop_fades_to_silence_then_stops()
    {
        var bg = _host.Host.Stage.AddChild("music").AddComponent<AudioPlayer_Bg>();
        bg.audio_clip = new AudioClip("theme", "Sounds/theme.ogg", 600);
        bg.Play();

        bg.StopGradual();
        // The fade-out takes 3 seconds: the clip still plays at 2.9 and has stopped at 3.1.
        _host.Advance(2.9);
        Assert.True(bg.IsPlaying);
        _host.Advance(0.2);

        Assert.False(bg.IsPlaying);
        Assert.False(bg.Node.IsDestroyed);
    }

    [Fact]
    public void Single_player_goes_at_once_when_silent_and_after_three_seconds_when_playing()
    {
        var silent = new AudioSingle(_twoSeconds);
        silent.M_dispose();
        _host.Step();
        Assert.True(silent.GameObject.IsDestroyed);

        var playing = new AudioSingle(new AudioClip("loop", "Sounds/loop.wav", 60));
        playing.M_play(true);
        _host.Advance(3.1);
        // A sounding player outlives its disposal by 3 seconds, so its node is still there at 2.9
        // and gone at 3.1.
        playing.M_dispose();
        _host.Advance(2.9);
        Assert.False(playing.GameObject.IsDestroyed);
        _host.Advance(0.2);

        Assert.True(playing.GameObject.IsDestroyed);
        Assert.Equal("audio_single_loop", playing.GameObject.Name);
    }

    [Fact]
    public void Volume_set_before_the_first_play_is_where_the_fade_in_ends()
    {
        var single = new AudioSingle(new AudioClip("loop", "Sounds/loop.wav", 60));
        single.volume = 0.4f;

        single.M_play(false);
        Assert.Equal(0f, single.GameObject.Rect.LocalPosition.X);
        Assert.Equal(0f, single.Source!.Volume);
        // Half of the 3 second fade-in has passed, so the value should be near half of 0.4, which
        // is 0.2.
        _host.Advance(1.5);
        var midway = single.GameObject.Rect.LocalPosition.X;
        _host.Advance(1.6);

        Assert.InRange(midway, 0.15f, 0.25f);
        Assert.Equal(0.4f, single.GameObject.Rect.LocalPosition.X, 3);
        Assert.Equal(0.4f, single.Source!.Volume, 3);
        Assert.True(single.IsPlaying);
    }

    [Fact]
    public void Effect_players_share_one_volume_and_stop_adding_once_destroyed()
    {
        var node = _host.Host.Stage.AddChild("fx");
        var eft = node.AddComponent<AudioPlayer_Eft>();
        eft.audio_clip = _twoSeconds;
        eft.volume = 0.5f;

        eft.Play();
        eft.Play();
        eft.Dispose();
        // With the player disposed, this play adds neither a pool entry nor a device entry, so
        // just the two earlier volumes are listed.
        eft.Play();

        Assert.Equal(0, eft.PoolSize);
        Assert.Equal(new[] { 0.5f, 0.5f }, Device.Plays.Select(p => p.Volume));

        var multi = _host.Host.Stage.AddChild("multi").AddComponent<AudioMulti_Player>();
        multi.audio_clip = _twoSeconds;
        multi.Play();
        multi.Play();
        Assert.Equal(2, multi.PoolSize);
    }
}
