namespace Mirrix.Engine;

/// <summary>Information to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? output;
    private readonly TextWriter? error;

    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to the given writers instead of the console.</summary>
    public ConsoleLogSink(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        this.output = output;
        this.error = error;
    }

    public void Write(LogLevel level, string message)
    {
        // Console.Out and Console.Error are looked up per line: tests and hosts may redirect them later.
        switch (level)
        {
            case LogLevel.Info:
                (output ?? Console.Out).WriteLine("[INFO] " + message);
                break;
            case LogLevel.Warning:
                (error ?? Console.Error).WriteLine("[WARN] " + message);
                break;
            default:
                (error ?? Console.Error).WriteLine("[ERROR] " + message);
                break;
        }
    }
}
