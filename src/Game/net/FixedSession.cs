namespace Pelagrin.Game.net;

/// <summary>A session over fixed settings with a settable token (tests, tools; the game uses the player state).</summary>
public sealed class FixedSession(string webUrl, string aesKey) : IRequestSession
{
    public string WebUrl { get; set; } = webUrl;
    public string AesKey { get; } = aesKey;
    public string Token { get; set; } = "";

    public override string ToString() => $"FixedSession {{ WebUrl = {WebUrl} }}";
}
