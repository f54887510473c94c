namespace Pelagrin.Game.net;

/// <summary>A form POST that completes on the main thread.</summary>
public interface IWebTransport
{
    /// <summary>Posts <paramref name="form"/> (fields in order); <paramref name="onDone"/> runs once, on the main thread.</summary>
    void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout, Action<WebResult> onDone);
}
