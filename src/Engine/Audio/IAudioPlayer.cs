namespace Pelagrin.Engine.Audio;

/// <summary>A source playing one clip (optionally looped) plus fire-and-forget one-shots.</summary>
public interface IAudioPlayer
{
    /// <summary>The clip <see cref="Play"/> starts.</summary>
    AudioClip? Clip { get; set; }
    /// <summary>Whether <see cref="Play"/> repeats the clip seamlessly.</summary>
    bool Loop { get; set; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }
    /// <summary>True while the clip plays (not while paused, not after a non-looping clip ended).</summary>
    bool IsPlaying { get; }

    /// <summary>Starts <see cref="Clip"/> from the beginning.</summary>
    void Play();
    /// <summary>Plays <paramref name="clip"/> once over whatever is playing.</summary>
    void PlayOneShot(AudioClip clip);
    /// <summary>Stops the clip.</summary>
    void Stop();
    /// <summary>Pauses the clip where it is.</summary>
    void Pause();
    /// <summary>Continues a paused clip.</summary>
    void Resume();
}
