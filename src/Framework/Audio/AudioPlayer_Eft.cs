using Pelagrin.Engine;
using Pelagrin.Engine.Audio;

namespace Pelagrin.Framework;

/// <summary>An effect player whose clip may overlap itself.</summary>
public class AudioPlayer_Eft : Component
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

    protected override void Awake() => cache_audio_source = new List<IAudioPlayer>();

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
