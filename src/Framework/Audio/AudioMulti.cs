using Pelagrin.Engine;
using Pelagrin.Engine.Audio;

namespace Pelagrin.Framework;

/// <summary>Lets one clip overlap itself: a pool of players that grows to the most plays at once.</summary>
public class AudioMulti
{
    protected List<IAudioPlayer> cache_source = new();
    protected AudioClip audio_clip;
    protected Node gameObject;
    protected bool mute;

    public AudioMulti(AudioClip clip)
    {
        audio_clip = clip ?? throw new ArgumentNullException(nameof(clip));
        gameObject = FrameworkHost.Host.Stage.AddChild("audio_multi_" + clip.Name);
    }

    public Node GameObject => gameObject;

    public int PoolSize => cache_source.Count;

    public void M_mute(bool mute)
    {
        this.mute = mute;
        foreach (var source in cache_source)
        {
            source.Volume = mute ? 0f : 1f;
        }
    }

    /// <summary>Restarts the first idle pooled player, or adds one when all are busy; returns the player used.</summary>
    public IAudioPlayer? M_play()
    {
        if (gameObject.IsDestroyed)
        {
            return null;
        }
        return PooledPlay.Play(cache_source, gameObject, audio_clip, mute ? 0f : 1f);
    }

    public void M_dispose()
    {
        cache_source.Clear();
        gameObject.Destroy();
    }
}
