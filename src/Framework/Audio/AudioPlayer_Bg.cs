/*
 * Plays one music clip on a player that is created on first need and tied to this component's
 * node. loop and volume are kept in fields as well as on the player, so EnsureSource can apply
 * them to a new player and a fade-in knows its target. The gradual methods hand the player to one
 * shared VolumeFade, with stopping the player or destroying the node as the callback when music is
 * to end.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Audio;

namespace Pelagrin.Framework;

/// <summary>Background music with gradual start and stop.</summary>
public class AudioPlayer_Bg : Component
{
    protected IAudioPlayer? audio_source;
    protected bool p_loop;
    protected float p_volume = 1f;

    private VolumeFade? _fade;

    public AudioClip? audio_clip
    {
        set => Source.Clip = value;
    }

    public bool loop
    {
        get => p_loop;
        set
        {
            p_loop = value;
            Source.Loop = value;
        }
    }

    public float volume
    {
        get => p_volume;
        set
        {
            p_volume = value;
            Source.Volume = value;
        }
    }

    /// <summary>
    /// Reads the field, not Source, so that asking doesn't create a player.
    /// </summary>
    public bool IsPlaying => audio_source?.IsPlaying ?? false;

    protected override void Awake() => EnsureSource();

    public void Play()
    {
        if (!Source.IsPlaying)
        {
            Source.Play();
        }
    }

    /// <summary>Starts at volume 0 and fades up to the set volume over 4 seconds; a playing player is left alone.</summary>
    public void PlayGradual()
    {
        if (Source.IsPlaying)
        {
            return;
        }
        // Silenced before Play so the music doesn't start with a burst at the old volume.
        Source.Volume = 0f;
        Source.Play();
        Fade.Run(Source, 0f, p_volume, 4f);
    }

    public void Pause()
    {
        if (Source.IsPlaying)
        {
            Source.Pause();
        }
    }

    public void Stop()
    {
        if (Source.IsPlaying)
        {
            Fade.Kill();
            Source.Stop();
        }
    }

    public void StopGradual()
    {
        if (Source.IsPlaying)
        {
            // Fades from the present volume, not p_volume, so stopping halfway through a fade-in
            // causes no jump.
            Fade.Run(Source, Source.Volume, 0f, 3f, Source.Stop);
        }
    }

    public void StopAndDispose()
    {
        // Nothing is playing that could fade, so the node goes at once.
        if (!Source.IsPlaying)
        {
            Node.Destroy();
            return;
        }
        Fade.Run(Source, Source.Volume, 0f, 3f, Node.Destroy);
    }

    public void Dispose()
    {
        Fade.Kill();
        Source.Stop();
        Node.Destroy();
    }

    private IAudioPlayer Source => audio_source ?? EnsureSource();

    private VolumeFade Fade => _fade ??= new VolumeFade(Node);

    private IAudioPlayer EnsureSource()
    {
        if (audio_source == null)
        {
            audio_source = AudioSourceOwner.On(Node).Add();
            audio_source.Loop = p_loop;
            audio_source.Volume = p_volume;
        }
        return audio_source;
    }
}
