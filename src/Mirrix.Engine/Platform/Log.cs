namespace Mirrix.Engine;

/// <summary>The program's log: every line goes to each sink in turn. Safe to call from any thread.</summary>
public sealed class Log
{
    private readonly Lock gate = new();
    private readonly List<ILogSink> sinks;

    public Log(params ILogSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(sinks);
        this.sinks = new List<ILogSink>(sinks.Length);
        foreach (ILogSink sink in sinks)
        {
            AddSink(sink);
        }
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
        {
            sinks.Add(sink);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try
                {
                    sinks[i].Write(level, message);
                }
                catch (Exception)
                {
                    // A full disk or a closed console must never stop the game, nor the other sinks.
                }
            }
        }
    }
}
