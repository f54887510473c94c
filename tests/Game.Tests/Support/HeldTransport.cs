using Pelagrin.Game.net;

namespace Pelagrin.Game.Tests.Support;

/// <summary>A transport whose replies the test hands out itself, on the main thread, at a moment it picks.</summary>
public sealed class HeldTransport : IWebTransport
{
    private readonly List<(string api, Action<WebResult> done)> _pending = new();

    public int InFlight => _pending.Count;

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout, Action<WebResult> onDone) =>
        _pending.Add((form.First(f => f.Key == "api").Value, onDone));

    /// <summary>Answers the oldest request still in flight.</summary>
    public void Reply(string body = "{\"code\":\"1001\",\"content\":{}}")
    {
        var (_, done) = _pending[0];
        _pending.RemoveAt(0);
        done(WebResult.Body(body));
    }
}
