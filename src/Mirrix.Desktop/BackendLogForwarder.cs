using Microsoft.Extensions.Logging;
using Log = Mirrix.Engine.Log;

namespace Mirrix.Desktop;

/// <summary>
/// Hands the local backend's warnings and errors to the game's log, so that a failure while serving a
/// request lands in the same file as the game's own lines; anything quieter stays out.
/// </summary>
internal sealed class BackendLogForwarder(Log log) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Forwarder(log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Forwarder(Log log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Warning and < LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var message = $"Local backend, {category}: {formatter(state, exception)}";
            if (exception != null)
            {
                message += Environment.NewLine + exception;
            }

            if (logLevel == LogLevel.Warning)
            {
                log.Warning(message);
            }
            else
            {
                log.Error(message);
            }
        }
    }
}
