using Microsoft.Extensions.Logging;

namespace Pelagrin.Server;

/// <summary>
/// Hands the server's log lines to a plain callback (the game's own log, tests): our lines as they are,
/// the framework's with their category, an exception by its type and message only.
/// </summary>
internal sealed class SinkLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, categoryName.StartsWith("Pelagrin.", StringComparison.Ordinal) ? null : categoryName);

    public void Dispose() { }

    private sealed class SinkLogger(Action<string> sink, string? category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = formatter(state, exception);
            if (exception != null) line += $" ({exception.GetType().Name}: {exception.Message})";
            sink(category == null ? line : $"{category}: {line}");
        }
    }
}
