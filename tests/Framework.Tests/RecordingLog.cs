using System.Collections.Concurrent;

namespace Pelagrin.Framework.Tests;

/// <summary>A framework log sink that keeps every line, installed in the current engine host.</summary>
public sealed class RecordingLog : ILog
{
    public ConcurrentQueue<(string Channel, string Text)> Lines { get; } = new();

    /// <summary>Installs a new sink in the current host (each host has its own) and returns it.</summary>
    public static RecordingLog Install()
    {
        var log = new RecordingLog();
        Log.M_config(log);
        return log;
    }

    public bool Has(string channel, string text) => Lines.Any(l => l.Channel == channel && l.Text == text);

    public bool HasContaining(string channel, string part) => Lines.Any(l => l.Channel == channel && l.Text.Contains(part, StringComparison.Ordinal));

    public void M_info(string msg) => Lines.Enqueue(("info", msg));

    public void M_warn(string msg) => Lines.Enqueue(("warn", msg));

    public void M_error(string msg) => Lines.Enqueue(("error", msg));

    /// <summary>
    /// Only the message is kept, so a test finds an exception by its text, not by its type or
    /// stack.
    /// </summary>
    public void M_exception(Exception error) => Lines.Enqueue(("exception", error.Message));

    public void M_special(string msg) => Lines.Enqueue(("special", msg));
}
