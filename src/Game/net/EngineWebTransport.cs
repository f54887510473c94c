using Pelagrin.Engine.Services;

namespace Pelagrin.Game.net;

/// <summary>Form posts through the engine's web client; completions arrive in step 1 of a frame.</summary>
public sealed class EngineWebTransport(WebClient web) : IWebTransport
{
    /// <summary>
    /// The longest reply read from a game server: its biggest (the sign-in's player record) is a few kilobytes,
    /// and a longer body fails the request before it is held in memory.
    /// </summary>
    public const long MaxReplyBytes = 1 << 20;

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout, Action<Pelagrin.Game.net.WebResult> onDone) =>
        web.PostForm(url, form, timeout, r => onDone(r.Ok
            ? Pelagrin.Game.net.WebResult.Body(r.Text ?? "")
            : Pelagrin.Game.net.WebResult.Fault(string.IsNullOrEmpty(r.Error) ? "network error" : r.Error)), MaxReplyBytes);
}
