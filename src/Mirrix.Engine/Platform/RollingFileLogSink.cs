using System.Globalization;
using System.Text;

namespace Mirrix.Engine;

/// <summary>
/// Appends timestamped lines to "mirrix.log" in a folder. When the next line would take the file past
/// <c>maxBytes</c>, it becomes "mirrix.1.log" (older ones move up to "mirrix.2.log" and so on) and a new one starts;
/// <c>keepFiles</c> rolled files are kept.
/// </summary>
public sealed class RollingFileLogSink : ILogSink
{
    public const string FileName = "mirrix.log";

    private readonly Lock gate = new();
    private readonly string directory;
    private readonly string path;
    private readonly long maxBytes;
    private readonly int keepFiles;
    private readonly FileStreamOptions append = new() { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
    private long size;

    public RollingFileLogSink(string directory, long maxBytes = 1_048_576, int keepFiles = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        this.directory = Path.GetFullPath(directory);
        this.maxBytes = maxBytes;
        this.keepFiles = keepFiles;
        Directory.CreateDirectory(this.directory);
        path = Path.Combine(this.directory, FileName);
        size = File.Exists(path) ? new FileInfo(path).Length : 0;
        if (!OperatingSystem.IsWindows())
        {
            // The log tells who played and when; it is the user's alone even in a folder others may read.
            append.UnixCreateMode = AtomicFile.PrivateMode;
            for (int i = 0; i <= keepFiles; i++)
            {
                string file = i == 0 ? path : RolledPath(i);
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~AtomicFile.PrivateMode) != 0)
                {
                    File.SetUnixFileMode(file, AtomicFile.PrivateMode);
                }
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        byte[] line = Encoding.UTF8.GetBytes(Format(DateTime.UtcNow, level, message));
        lock (gate)
        {
            if (size > 0 && size + line.Length > maxBytes)
            {
                Roll();
            }

            // Opened per line, so no handle stands in the way of rolling on any platform.
            using (var stream = new FileStream(path, append))
            {
                stream.Write(line);
            }

            size += line.Length;
        }
    }

    internal static string Format(DateTime utc, LogLevel level, string message)
    {
        string tag = level switch
        {
            LogLevel.Info => "INFO",
            LogLevel.Warning => "WARN",
            _ => "ERROR",
        };

        // Continuation lines are indented so a message can never pose as a line of its own.
        string body = message.ReplaceLineEndings("\n    ");
        return utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " [" + tag + "] " + body + "\n";
    }

    private void Roll()
    {
        if (keepFiles == 0)
        {
            File.Delete(path);
        }
        else
        {
            File.Delete(RolledPath(keepFiles));
            for (int i = keepFiles - 1; i >= 1; i--)
            {
                string from = RolledPath(i);
                if (File.Exists(from))
                {
                    File.Move(from, RolledPath(i + 1));
                }
            }

            if (File.Exists(path))
            {
                File.Move(path, RolledPath(1));
            }
        }

        size = 0;
    }

    private string RolledPath(int index) => Path.Combine(directory, "mirrix." + index.ToString(CultureInfo.InvariantCulture) + ".log");
}
