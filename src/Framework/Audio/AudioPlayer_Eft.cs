using Pelagrin.Engine.Audio;

namespace Pelagrin.Framework;

/// <summary>An effect player whose clip may overlap itself; its pool is made when it wakes.</summary>
public class AudioPlayer_Eft : PooledClipPlayer
{
    protected override void Awake() => cache_audio_source = new List<IAudioPlayer>();
}
