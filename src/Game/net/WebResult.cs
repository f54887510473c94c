namespace Pelagrin.Game.net;

/// <summary>How a web request ended: a body, or the platform's error text (HTTP status, network, time-out).</summary>
public sealed record WebResult(string? Error, string Text)
{
    public bool Failed => Error != null;
    public static WebResult Body(string text) => new(null, text);
    public static WebResult Fault(string error) => new(error, "");
}
