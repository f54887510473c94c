namespace Pelagrin.Engine.Audio;

/// <summary>A source playing one clip (optionally looped) plus fire-and-forget one-shots.</summary>
public interface IAudioPlayer
{
    AudioClip? Clip { get; set; }
    bool Loop { get; set; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }
    bool IsPlaying { get; }

    void Play();
    void PlayOneShot(AudioClip clip);
    void Stop();
    void Pause();
    void Resume();
}
