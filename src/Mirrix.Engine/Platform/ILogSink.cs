namespace Mirrix.Engine;

/// <summary>Where log lines go. <see cref="Log"/> calls a sink under its lock, so a sink need not be thread-safe.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
