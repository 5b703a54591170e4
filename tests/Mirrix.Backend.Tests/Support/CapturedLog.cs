/*
 * A logging provider that collects level and message in one queue, shared by all the loggers it
 * creates, so a test can read them after AddTo has registered it.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Mirrix.Backend.Tests.Support;

/// <summary>Keeps every log line the backend writes, for tests that check what was logged.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> lines = new();

    /// <summary>
    /// Copies the queue on each read, so later entries do not change a list already taken.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => [.. lines];

    public void AddTo(ILoggingBuilder logging) => logging.AddProvider(this);

    public ILogger CreateLogger(string categoryName) => new Logger(lines);

    public void Dispose()
    {
    }

    private sealed class Logger(ConcurrentQueue<(LogLevel, string)> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception shows up in the text only if the formatter writes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue((logLevel, formatter(state, exception)));
    }
}
