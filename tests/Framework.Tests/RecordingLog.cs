/*
 * Collects framework log messages as channel and text pairs in a thread-safe queue, which a test
 * searches after the action it checks. Install creates the one shared instance on first use and
 * hands it to Log again on each call, so a test calls it before acting. Lines stay queued for the
 * whole run, so a test should look for text that only it produces.
 */
using System.Collections.Concurrent;

namespace Pelagrin.Framework.Tests;

/// <summary>One sink for the whole run: the framework log is process-wide, so tests look for their own lines.</summary>
public sealed class RecordingLog : ILog
{
    private static readonly object _installLock = new();
    private static RecordingLog? _instance;

    public ConcurrentQueue<(string Channel, string Text)> Lines { get; } = new();

    public static RecordingLog Install()
    {
        lock (_installLock)
        {
            _instance ??= new RecordingLog();
            Log.M_config(_instance);
            return _instance;
        }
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
