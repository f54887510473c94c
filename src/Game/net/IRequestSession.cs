namespace Pelagrin.Game.net;

/// <summary>What the sender reads from the player state for each request: endpoint, pass phrase, login token.</summary>
public interface IRequestSession
{
    string WebUrl { get; }
    string AesKey { get; }
    /// <summary>Empty until the first login reply fills it.</summary>
    string Token { get; }
}
