using Pelagrin.Engine;
using Pelagrin.Engine.Audio;

namespace Pelagrin.Framework;

/// <summary>Holds the engine players that belong to a scene object and silences them when it goes.</summary>
public sealed class AudioSourceOwner : Component
{
    private readonly List<IAudioPlayer> _players = new();

    public IAudioPlayer Add()
    {
        var player = (Host ?? FrameworkHost.Host).Audio.CreatePlayer();
        _players.Add(player);
        return player;
    }

    public static AudioSourceOwner On(Node node) => node.GetComponent<AudioSourceOwner>() ?? node.AddComponent<AudioSourceOwner>();

    protected override void OnDestroy()
    {
        foreach (var player in _players)
        {
            player.Stop();
        }
        _players.Clear();
    }
}
