/*
 * Drives the host's silent audio device through one story: a half-second WAV written to the asset
 * folder is played on a plain and a looping player, frames are stepped past its end, and the
 * players' state, the recorded plays and the log are checked.
 */
using Pelagrin.Engine.Audio;

namespace Pelagrin.Engine.Tests.Audio;

public sealed class SilentAudioDeviceTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Silent_audio_records_plays_says_once_there_is_no_device_and_ends_clips_on_time()
    {
        var dir = Path.Combine(_t.AssetDir, "Sounds");
        Directory.CreateDirectory(dir);
        WriteWav(Path.Combine(dir, "button.wav"), seconds: 0.5);
        var audio = (SilentAudioDevice)_t.Host.Audio;
        var clip = audio.LoadClip(Path.Combine(dir, "button.wav"))!;
        Assert.Equal(0.5, clip.LengthSeconds, 3);
        Assert.Null(audio.LoadClip(Path.Combine(dir, "missing.wav")));

        var sfx = audio.CreatePlayer();
        var bgm = audio.CreatePlayer();
        sfx.Clip = clip;
        sfx.Play();
        bgm.Clip = clip;
        bgm.Loop = true;
        bgm.Play();
        sfx.PlayOneShot(clip);
        Assert.True(sfx.IsPlaying);
        // The frames have to cover more than the clip's 0.5 s, so the plain player stops by itself
        // while the looping one goes on.
        _t.Host.StepFrames(40);
        Assert.False(sfx.IsPlaying);
        Assert.True(bgm.IsPlaying);
        bgm.Pause();
        Assert.False(bgm.IsPlaying);
        bgm.Resume();
        Assert.True(bgm.IsPlaying);

        // Pausing and resuming bgm adds no entry, and the one-shot gets its own although it shares
        // sfx.
        Assert.Equal(new[] { ("button", false, false), ("button", true, false), ("button", false, true) },
            audio.Plays.Select(p => (p.ClipName, p.Loop, p.OneShot)));
        Assert.Single(_t.Host.Log.Lines, l => l.Contains("No audio device"));
        Assert.Single(_t.Host.Log.Lines, l => l.Contains("missing.wav"));
    }

    private static void WriteWav(string path, double seconds)
    {
        const int rate = 8000;
        var samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8.ToArray());
        // The size counts the bytes after this field: 36 of headers plus the data, so 4000 samples
        // give 8036.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
    }
}
