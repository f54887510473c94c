/*
 * Plays one clip with a single player on a node of its own, added to the stage by the constructor.
 * M_play creates the player on first use, restarts the same one later, and fades it in; M_dispose
 * destroys the node, after which M_play does nothing. p_volume holds the wanted volume and mute is
 * a separate flag; Effective combines the two for the player.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Audio;

namespace Pelagrin.Framework;

/// <summary>A single-voice player that fades in on play and fades out before it goes.</summary>
public class AudioSingle
{
    private const float FadeSeconds = 3f;

    protected IAudioPlayer? audio_source;
    protected AudioClip audio_clip;
    protected Node gameObject;
    protected bool mute;
    protected bool p_loop;
    protected float p_volume = 1f;

    private readonly VolumeFade _fade;

    public AudioSingle(AudioClip clip)
    {
        // Checked before the node is added, so a null clip leaves nothing on the stage.
        audio_clip = clip ?? throw new ArgumentNullException(nameof(clip));
        gameObject = FrameworkHost.Host.Stage.AddChild("audio_single_" + clip.Name);
        _fade = new VolumeFade(gameObject);
    }

    public Node GameObject => gameObject;

    public bool loop
    {
        set
        {
            p_loop = value;
            if (audio_source != null)
            {
                audio_source.Loop = value;
            }
        }
    }

    public float volume
    {
        set
        {
            // Before the first M_play there is no player: the value is only stored, and M_play
            // applies it.
            p_volume = value;
            if (audio_source != null)
            {
                audio_source.Volume = Effective(value);
            }
        }
    }

    public bool IsPlaying => audio_source?.IsPlaying ?? false;

    internal IAudioPlayer? Source => audio_source;

    public void M_mute(bool mute)
    {
        this.mute = mute;
        if (audio_source != null)
        {
            audio_source.Volume = Effective(p_volume);
        }
    }

    public void M_play(bool loop)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }
        p_loop = loop;
        if (audio_source == null)
        {
            audio_source = AudioSourceOwner.On(gameObject).Add();
            audio_source.Volume = Effective(p_volume);
            audio_source.Loop = p_loop;
            audio_source.Clip = audio_clip;
        }
        else
        {
            audio_source.Loop = p_loop;
            audio_source.Stop();
        }
        audio_source.Play();
        // The target is the unmuted p_volume; mute is left to Effective, which reads the flag at
        // each call.
        _fade.Run(audio_source, 0f, p_volume, FadeSeconds, shape: Effective);
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            audio_source!.Pause();
        }
    }

    public void Stop()
    {
        if (IsPlaying)
        {
            _fade.Kill();
            audio_source!.Stop();
        }
    }

    /// <summary>A silent player goes at once; a playing one fades out over 3 seconds first.</summary>
    public void M_dispose()
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }
        if (!IsPlaying)
        {
            _fade.Kill();
            gameObject.Destroy();
            return;
        }
        // A muted player's volume is 0 whatever its level, so it can't serve as the start; the
        // node's local X is read instead.
        var from = mute ? gameObject.Rect.LocalPosition.X : audio_source!.Volume;
        _fade.Run(audio_source!, from, 0f, FadeSeconds, () => gameObject.Destroy(), Effective);
    }

    /// <summary>
    /// With p_volume 0.6, muting gives 0 and unmuting gives 0.6 again, because the stored value is
    /// not touched.
    /// </summary>
    private float Effective(float value) => mute ? 0f : value;
}
