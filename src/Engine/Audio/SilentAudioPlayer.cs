/*
 * Mimics a sound source with two flags and the device's clock: Play stamps the start time, and
 * IsPlaying works out from it whether the clip has run out.
 */
namespace Pelagrin.Engine.Audio;

/// <summary>A player on the <see cref="SilentAudioDevice"/>: tracks state and records plays.</summary>
internal sealed class SilentAudioPlayer : IAudioPlayer
{
    private readonly SilentAudioDevice _device;
    private double _startedAt;
    private bool _playing, _paused;

    public SilentAudioPlayer(SilentAudioDevice device) => _device = device;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    public bool IsPlaying
    {
        get
        {
            if (!_playing || _paused || Clip is null) return false;
            // The end is noticed only when this getter is read. A 2-second clip started at 10
            // reports false from 12 on; length 0 means unknown, so it never times out.
            if (!Loop && Clip.LengthSeconds > 0 && _device.Now - _startedAt >= Clip.LengthSeconds) _playing = false;
            return _playing;
        }
    }

    public void Play()
    {
        if (Clip is null) return;
        _playing = true;
        _paused = false;
        _startedAt = _device.Now;
        _device.Record(new AudioPlay(Clip.Name, Loop, false, Volume));
    }

    /// <summary>
    /// Leaves the flags alone, so IsPlaying ignores one-shots.
    /// </summary>
    public void PlayOneShot(AudioClip clip) => _device.Record(new AudioPlay(clip.Name, false, true, Volume));

    public void Stop() => _playing = _paused = false;

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void Resume() => _paused = false;
}
