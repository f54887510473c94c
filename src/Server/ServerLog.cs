/*
 * Declares log events as partial methods whose bodies the logging source generator writes from the
 * LoggerMessage attributes. Each takes the logger from its caller, so the caller's choice of
 * logger sets the category, and the class holds no state. A call below the logger's enabled level
 * writes nothing.
 */
using Microsoft.Extensions.Logging;

namespace Pelagrin.Server;

/// <summary>The server's own log events, by category: the host's (start, store, reviewer, housekeeping) and plain lines.</summary>
internal static partial class ServerLog
{
    /// <summary>
    /// Placeholders are matched to parameters by name, ignoring case, so rename both together.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "pelagrin-server {Version} listening on {Address}")]
    public static partial void Listening(ILogger logger, string version, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "stopping: requests under way finish first")]
    public static partial void Stopping(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "stopped; store {Store} closed")]
    public static partial void Stopped(ILogger logger, string store);

    /// <summary>
    /// The text is logged as given: pass a description such as Database.Description, never a
    /// connection string that may hold a password.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "store: {Store}")]
    public static partial void Store(ILogger logger, string store);

    /// <summary>
    /// A count of 0 is logged too; only the caller can skip it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "auto-review approved {Count} exchange(s)")]
    public static partial void AutoReviewed(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "removed {Count} stale game session(s)")]
    public static partial void Purged(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "ledger: opening rows for {Count} account(s) made before it")]
    public static partial void LedgerOpened(ILogger logger, int count);

    /// <summary>
    /// Takes two strings and no Exception, so no stack trace reaches the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "housekeeping failed: {Error}: {Reason}")]
    public static partial void HousekeepingFailed(ILogger logger, string error, string reason);

    /// <summary>A line of the rules or the mailer, which log plain text.</summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Line}")]
    public static partial void Line(ILogger logger, string line);

    /// <summary>
    /// The text is an argument, not the template, so braces in it are not parsed as placeholders.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "{Line}")]
    public static partial void Warning(ILogger logger, string line);
}
