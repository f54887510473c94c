namespace Pelagrin.Engine.Audio;

/// <summary>Sound output: the window backend's device, or <see cref="SilentAudioDevice"/> where there is none.</summary>
public interface IAudioDevice
{
    /// <summary>Loads a clip from a file; null (with one log line) when missing or unreadable.</summary>
    AudioClip? LoadClip(string path);

    /// <summary>A new player (a sound source) on this device.</summary>
    IAudioPlayer CreatePlayer();

    /// <summary>Called once per frame by the host (streams music, ends finished sounds).</summary>
    void Update();
}
