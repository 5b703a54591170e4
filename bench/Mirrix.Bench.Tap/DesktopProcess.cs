/*
 * Runs the app under dotnet and turns its line-based standard streams into blocking
 * question-and-answer calls. Output lines arrive on a background callback, queue in answers, and
 * are taken off by the calling thread. Answers carry no mark of their command, so each exchange
 * must be read to its end before the next starts, and concurrent callers would take each other's
 * lines. The frame and clock waits poll through the same channel.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Mirrix.Bench.Tap;

/// <summary>Mirrix.Desktop in a child process, driven through its automation commands; its log goes to our standard error.</summary>
internal sealed class DesktopProcess : IDisposable
{
    /// <summary>
    /// Applies to each awaited line, so a long list may take longer in total.
    /// </summary>
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(20);

    private readonly Process process;
    private readonly BlockingCollection<string> answers = [];

    public DesktopProcess(string desktopDll, IEnumerable<string> arguments)
    {
        // Redirection requires UseShellExecute to be false; UTF8Encoding(false) keeps a byte order
        // mark from preceding the first command.
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
        info.ArgumentList.Add(desktopDll);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        process = Process.Start(info) ?? throw new InvalidOperationException("Mirrix.Desktop did not start.");
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of output. Completing the queue makes a waiting Next throw at
            // once instead of sitting out the timeout.
            if (e.Data == null)
            {
                answers.CompleteAdding();
            }
            else
            {
                answers.Add(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                Console.Error.WriteLine("  app: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public string Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        return Next(command);
    }

    /// <summary>
    /// Reads until the "end" line, which is consumed but not returned; leaving it queued would
    /// answer the next command.
    /// </summary>
    public List<string> SendForList(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        var lines = new List<string>();
        for (var line = Next(command); line != "end"; line = Next(command))
        {
            lines.Add(line);
        }

        return lines;
    }

    public long Frame() => long.Parse(Send("frame").Split(' ')[0], CultureInfo.InvariantCulture);

    public double AppSeconds() => double.Parse(Send("frame").Split(' ')[1], CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts from the frame reported now: at frame 100, waiting 3 returns on the first reply of
    /// 103 or more.
    /// </summary>
    public void WaitFrames(int frames)
    {
        var until = Frame() + frames;
        while (Frame() < until)
        {
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits on the app's own clock, on which the game's delays run.</summary>
    public void WaitAppSeconds(double seconds)
    {
        var until = AppSeconds() + seconds;
        while (AppSeconds() < until)
        {
            Thread.Sleep(20);
        }
    }

    /// <summary>Every pressable object and its window rectangle (names may hold spaces; the rectangle is the last four numbers).</summary>
    public List<(string Name, Box Rect)> Pressables() =>
        [.. SendForList("pressables").Select(line =>
        {
            // "Play Button 10 20 300 80" gives n = 6, so At(0) reads parts[2] = 10 and the name is
            // the first two parts rejoined.
            var parts = line.Split(' ');
            var n = parts.Length;
            int At(int i) => int.Parse(parts[n - 4 + i], CultureInfo.InvariantCulture);
            return (string.Join(' ', parts[..(n - 4)]), new Box(At(0), At(1), At(2), At(3)));
        })];

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.WriteLine("quit");
                process.StandardInput.Flush();
                if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
                {
                    process.Kill(entireProcessTree: true);
                }
            }
        }
        catch (IOException)
        {
            // The pipe can break if the app exits between the HasExited test and the write.
            process.Kill(entireProcessTree: true);
        }
        finally
        {
            process.Dispose();
            answers.Dispose();
        }
    }

    private string Next(string command) =>
        answers.TryTake(out var line, AnswerTimeout) ? line : throw new TimeoutException($"No answer to \"{command}\" (exited: {process.HasExited}).");
}

internal readonly record struct Box(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// Integer division drops the half pixel: X 10, Width 5 gives 12.
    /// </summary>
    public int CenterX => X + (Width / 2);

    public int CenterY => Y + (Height / 2);
}
