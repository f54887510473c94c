using Pelagrin.Engine.Audio;

namespace Pelagrin.Framework;

/// <summary>The component form of <see cref="AudioMulti"/>, with a volume; its pool is made when it starts.</summary>
public class AudioMulti_Player : PooledClipPlayer
{
    protected override void Start() => cache_audio_source ??= new List<IAudioPlayer>();
}
