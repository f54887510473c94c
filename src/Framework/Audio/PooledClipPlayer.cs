using Pelagrin.Engine;
using Pelagrin.Engine.Audio;

namespace Pelagrin.Framework;

/// <summary>A component that plays one clip over itself from a pool of players; the two effect players differ only in when the pool is made.</summary>
public abstract class PooledClipPlayer : Component
{
    public AudioClip? audio_clip;
    protected List<IAudioPlayer>? cache_audio_source;
    protected float p_volume = 1f;

    public float volume
    {
        set
        {
            p_volume = value;
            foreach (var source in cache_audio_source ?? [])
            {
                source.Volume = value;
            }
        }
    }

    public int PoolSize => cache_audio_source?.Count ?? 0;

    public void Play()
    {
        if (Node.IsDestroyed || audio_clip == null)
        {
            return;
        }
        PooledPlay.Play(cache_audio_source ??= new List<IAudioPlayer>(), Node, audio_clip, p_volume);
    }

    public void Dispose()
    {
        cache_audio_source?.Clear();
        Node.Destroy();
    }
}
