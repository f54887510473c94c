using System.Diagnostics;
using Pelagrin.Engine;

namespace Pelagrin.Game.Tests.Net;

/// <summary>An engine host the test steps itself: request completions run in step 1 of each frame, on this thread.</summary>
public sealed class TestMainThread : IDisposable
{
    public GameHost Host { get; } = new(new GameHostOptions { LogFileName = null, LogToConsole = false });
    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a generous time-out.</summary>
    public void RunUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the awaited reply did not come");
            Host.Step(1f / 60f);
            if (!done()) Thread.Sleep(1);
        }
    }

    public void Dispose() => Host.Dispose();
}
