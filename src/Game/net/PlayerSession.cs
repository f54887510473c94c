using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.net;

/// <summary>The request sender's view of the player state: endpoint, pass phrase and login token, read live.</summary>
public sealed class PlayerSession : IRequestSession
{
    private readonly PlayerManager Player;

    public PlayerSession(PlayerManager player) => Player = player;

    public string WebUrl => Player.WebUrl;
    public string AesKey => Player.AesKey;
    public string Token => Player.Token;

    public override string ToString() => $"PlayerSession {{ WebUrl = {WebUrl} }}";
}
