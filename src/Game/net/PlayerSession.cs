using Pelagrin.Game.player;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.Net;

/// <summary>The game's request session: endpoint, pass phrase and login token read from the player state at each send.</summary>
public sealed class PlayerSession : IRequestSession
{
    private static PlayerManager Player => SingleT<PlayerManager>.Instance;

    public string WebUrl => Player.WebUrl;
    public string AesKey => Player.AesKey;
    public string Token => Player.Token ?? "";

    public override string ToString() => "PlayerSession";
}
