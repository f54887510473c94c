/*
 * Plays one clip at a time, by two routes chosen in Play: with Loop set it opens its own music
 * stream from the clip's file, otherwise it plays the clip's already loaded main sound. A non-null
 * _music marks the stream route, and pausing, resuming and IsPlaying test it first. The device
 * must call Update every frame to keep a stream fed, and Release before it closes.
 */
using Pelagrin.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Pelagrin.Engine.Raylib;

/// <summary>One source: a clip played once or looped (streamed), plus one-shots at the player's volume.</summary>
internal sealed class RaylibAudioPlayer : IAudioPlayer
{
    private readonly RaylibAudioDevice _device;
    private AudioClip? _clip;
    private Music? _music;
    private float _volume = 1f;
    private bool _paused;

    public RaylibAudioPlayer(RaylibAudioDevice device) => _device = device;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // Must run before the assignment, because Stop silences the sound of whatever _clip
            // still holds.
            Stop();
            _clip = value;
        }
    }

    /// <summary>
    /// Read only by Play, so a change during playback waits for the next Play.
    /// </summary>
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            // Math.Clamp passes NaN through, so NaN is turned into silence first.
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (_music is { } m) Rl.SetMusicVolume(m, _volume);
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (_device.Closed || _paused) return false;
            if (_music is { } m) return Rl.IsMusicStreamPlaying(m);
            return _clip?.Handle is RaylibClip c && Rl.IsSoundPlaying(c.Main);
        }
    }

    public void Play()
    {
        if (_device.Closed || _clip?.Handle is not RaylibClip clip) return;
        Stop();
        if (Loop)
        {
            var music = Rl.LoadMusicStream(clip.Path);
            if (!Rl.IsMusicValid(music))
            {
                _device.Log.Warn($"Sound file could not be streamed: {clip.Path}");
                return;
            }
            music.Looping = true;
            Rl.SetMusicVolume(music, _volume);
            Rl.PlayMusicStream(music);
            _music = music;
            return;
        }
        Rl.SetSoundVolume(clip.Main, _volume);
        Rl.PlaySound(clip.Main);
    }

    public void PlayOneShot(AudioClip clip)
    {
        if (_device.Closed || clip?.Handle is not RaylibClip c) return;
        // Voices rotate, four to a clip, so a fifth quick one-shot restarts the first.
        var voice = c.NextVoice();
        Rl.SetSoundVolume(voice, _volume);
        Rl.PlaySound(voice);
    }

    public void Stop()
    {
        _paused = false;
        if (_device.Closed) return;
        if (_music is { } m)
        {
            Rl.StopMusicStream(m);
            Rl.UnloadMusicStream(m);
            _music = null;
        }
        if (_clip?.Handle is RaylibClip c) Rl.StopSound(c.Main);
    }

    public void Pause()
    {
        if (_device.Closed || _paused) return;
        // Set even when nothing is sounding; IsPlaying then stays false until Resume or Stop
        // clears it.
        _paused = true;
        if (_music is { } m) Rl.PauseMusicStream(m);
        else if (_clip?.Handle is RaylibClip c) Rl.PauseSound(c.Main);
    }

    public void Resume()
    {
        if (_device.Closed || !_paused) return;
        _paused = false;
        if (_music is { } m) Rl.ResumeMusicStream(m);
        else if (_clip?.Handle is RaylibClip c) Rl.ResumeSound(c.Main);
    }

    internal void Update()
    {
        if (_music is { } m && !_paused) Rl.UpdateMusicStream(m);
    }

    /// <summary>Frees the stream before the device closes.</summary>
    internal void Release()
    {
        // The device is already marked closed when it calls this, so Stop would return before
        // unloading the stream.
        if (_music is { } m)
        {
            Rl.StopMusicStream(m);
            Rl.UnloadMusicStream(m);
            _music = null;
        }
    }
}
