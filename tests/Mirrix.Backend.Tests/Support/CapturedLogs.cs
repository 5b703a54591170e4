/*
 * A logging provider whose loggers all write to one public queue, each adding the category it was
 * created for.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Mirrix.Backend.Tests.Support;

/// <summary>Every log entry of a server, with its level and category, for tests that count what was logged.</summary>
internal sealed class CapturedLogs : ILoggerProvider
{
    /// <summary>
    /// Concurrent, because the server may log from several threads at once.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Category, string Message)> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs logs, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception's full text follows the message on a new line, so a search of the message
        /// also finds its type and stack trace.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            logs.Entries.Enqueue((logLevel, category, formatter(state, exception) + (exception is null ? string.Empty : "\n" + exception)));
    }
}
