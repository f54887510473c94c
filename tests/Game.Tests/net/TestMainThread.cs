using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pelagrin.Game.Tests.Net;

/// <summary>A main-thread queue the test pumps itself, like the frame loop's first step.</summary>
public sealed class TestMainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();
    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs queued work on this thread until <paramref name="done"/> holds; fails after a generous time-out.</summary>
    public void RunUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the awaited reply did not come");
            if (_queue.TryDequeue(out var a)) a();
            else Thread.Sleep(1);
        }
    }
}
