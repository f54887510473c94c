using Pelagrin.Engine;
using Pelagrin.Engine.Audio;

namespace Pelagrin.Framework;

internal static class PooledPlay
{
    /// <summary>Pooled players are never removed, so the pool grows to the most overlapping plays.</summary>
    public static IAudioPlayer Play(List<IAudioPlayer> pool, Node owner, AudioClip clip, float volume)
    {
        foreach (var source in pool)
        {
            if (!source.IsPlaying)
            {
                source.Stop();
                source.Play();
                return source;
            }
        }
        var player = AudioSourceOwner.On(owner).Add();
        player.Clip = clip;
        player.Loop = false;
        player.Volume = volume;
        player.Play();
        pool.Add(player);
        return player;
    }
}
