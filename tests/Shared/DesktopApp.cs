using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Mirrix.Desktop.Automation;

/// <summary>
/// The real desktop executable in a child process, spoken to through its automation commands (standard
/// input and output); its standard error is kept to explain failures. The end-to-end tests and the
/// benchmarks that drive the app both compile this file.
/// </summary>
public sealed partial class DesktopApp : IDisposable
{
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(20);

    private readonly Process process;
    private readonly BlockingCollection<string> answers = [];
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    private readonly Lock gate = new();

    private DesktopApp(Process process, Action<string>? errorLine)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                answers.CompleteAdding();
            }
            else
            {
                lock (gate)
                {
                    output.AppendLine(e.Data);
                }

                answers.Add(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (gate)
            {
                errors.AppendLine(e.Data);
            }

            if (e.Data != null)
            {
                errorLine?.Invoke(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Everything the app wrote to standard output so far.</summary>
    public string Output
    {
        get
        {
            lock (gate)
            {
                return output.ToString();
            }
        }
    }

    public string Errors
    {
        get
        {
            lock (gate)
            {
                return errors.ToString();
            }
        }
    }

    public int Id => process.Id;

    /// <summary>Starts the app's Mirrix.Desktop.dll with arguments and extra environment variables; <paramref name="errorLine"/> hears its standard error as it comes.</summary>
    public static DesktopApp Start(string desktopDll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, Action<string>? errorLine = null)
    {
        var info = Launch(desktopDll, arguments, environment);
        info.StandardInputEncoding = new UTF8Encoding(false);
        info.StandardOutputEncoding = Encoding.UTF8;
        info.StandardErrorEncoding = Encoding.UTF8;
        return new DesktopApp(Process.Start(info) ?? throw new InvalidOperationException("Mirrix.Desktop did not start."), errorLine);
    }

    /// <summary>Sends a command and waits for its one-line answer.</summary>
    public string Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        return NextLine(command);
    }

    /// <summary>Sends a command whose answer is several lines ending with the end line.</summary>
    public List<string> SendForList(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        var lines = new List<string>();
        for (var line = NextLine(command); line != AutomationCommands.End; line = NextLine(command))
        {
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>The name of the scene on screen.</summary>
    public string Scene() => Send(AutomationCommands.Scene);

    /// <summary>The frame count the app has reached.</summary>
    public long Frame() => long.Parse(Send(AutomationCommands.Frame).Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>Seconds of the app's own clock: the game's delays run on it, and it stands still while a frame stalls.</summary>
    public double AppSeconds() => double.Parse(Send(AutomationCommands.Frame).Split(' ')[1], CultureInfo.InvariantCulture);

    /// <summary>Waits until at least <paramref name="frames"/> more frames have been drawn (input takes a frame to arrive).</summary>
    public void WaitFrames(int frames)
    {
        var until = Frame() + frames;
        var deadline = Stopwatch.StartNew();
        while (Frame() < until)
        {
            if (deadline.Elapsed > AnswerTimeout)
            {
                throw new TimeoutException($"The app did not draw {frames} frames in time.\n{Errors}");
            }

            Thread.Sleep(2);
        }
    }

    public void WaitAppSeconds(double seconds)
    {
        var until = AppSeconds() + seconds;
        while (AppSeconds() < until)
        {
            Thread.Sleep(20);
        }
    }

    /// <summary>An object's rectangle in window pixels (top-left origin).</summary>
    public (int X, int Y, int Width, int Height) Rect(string name)
    {
        var answer = Send(AutomationCommands.Rect + " " + name);
        var parts = answer.Split(' ');
        return parts.Length == 4 ? RectOf(parts) : throw new InvalidOperationException($"No rectangle for \"{name}\": {answer}");
    }

    /// <summary>Whether an object of that name is drawn.</summary>
    public bool IsShown(string name) => Send(AutomationCommands.Rect + " " + name) != AutomationCommands.None;

    /// <summary>Every pressable object with its rectangle, in scene order.</summary>
    public List<(string Name, (int X, int Y, int Width, int Height) Rect)> Pressables() =>
        [.. SendForList(AutomationCommands.Pressables).Select(line =>
        {
            // Names may hold spaces; the rectangle is always the last four numbers.
            var parts = line.Split(' ');
            return (string.Join(' ', parts[..^4]), RectOf(parts[^4..]));
        })];

    /// <summary>What an input field holds or a text shows (line breaks as \n); none for other objects.</summary>
    public string? Text(string name) =>
        Send(AutomationCommands.Text + " " + name) is var answer && answer.StartsWith(AutomationCommands.Text + " ", StringComparison.Ordinal)
            ? answer[(AutomationCommands.Text.Length + 1)..]
            : null;

    /// <summary>Saves the next finished frame as a PNG at that path.</summary>
    public void SaveScreenshot(string path)
    {
        var answer = Send(AutomationCommands.Screenshot + " " + path);
        if (answer != AutomationCommands.Ok + " " + path)
        {
            throw new InvalidOperationException($"The screenshot {path} was not saved: {answer}");
        }
    }

    /// <summary>Arms a watch on the objects of that name: how many there are, or none.</summary>
    public int? Watch(string name) =>
        Send(AutomationCommands.Watch + " " + name) is var answer && answer.StartsWith(AutomationCommands.Ok + " ", StringComparison.Ordinal)
            ? int.Parse(answer[(AutomationCommands.Ok.Length + 1)..], CultureInfo.InvariantCulture)
            : null;

    /// <summary>The frame in which a watched object began to turn, as its number, four times and the frame period; none if none did.</summary>
    public string[]? Turned() => Send(AutomationCommands.Turned) is var answer && answer != AutomationCommands.None ? answer.Split(' ') : null;

    /// <summary>Asks the app to close; true once it said it will.</summary>
    public bool Quit() => Send(AutomationCommands.Quit) == AutomationCommands.Ok;

    /// <summary>
    /// Hovers for two frames first, as a real mouse does: a press arriving in the frame of a pointer jump can
    /// land where the pointer was before. Held ~80 ms and over two drawn frames: raylib polls once a frame
    /// and loses a press and release that fall between two polls.
    /// </summary>
    public void Click(string window, (int X, int Y, int Width, int Height) rect)
    {
        Xdo.MoveTo(window, rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        WaitFrames(2);
        Xdo.Press();
        try
        {
            Thread.Sleep(80);
            WaitFrames(2);
        }
        finally
        {
            Xdo.Release();
        }
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            throw new TimeoutException("The app did not exit in time.\n" + Errors);
        }

        return process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.WriteLine(AutomationCommands.Quit);
                process.StandardInput.Flush();
                if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
                {
                    Kill();
                }
            }
        }
        catch (IOException)
        {
            Kill();
        }
        finally
        {
            process.Dispose();
            answers.Dispose();
        }
    }

    /// <summary>Kills the app and waits for it to be gone, so the test's folders can be deleted behind it.</summary>
    private void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit(TimeSpan.FromSeconds(10));
    }

    /// <summary>The app, every stream redirected: a .dll under the dotnet host, anything else (a published native build) as it is.</summary>
    private static ProcessStartInfo Launch(string desktopDll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment)
    {
        var managed = desktopDll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? DotnetHost() : desktopDll)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (managed)
        {
            info.ArgumentList.Add(desktopDll);
        }

        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        if (environment != null)
        {
            foreach (var (name, value) in environment)
            {
                info.Environment[name] = value;
            }
        }

        return info;
    }

    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static (int X, int Y, int Width, int Height) RectOf(string[] parts)
    {
        int At(int i) => int.Parse(parts[i], CultureInfo.InvariantCulture);
        return (At(0), At(1), At(2), At(3));
    }

    private string NextLine(string command)
    {
        if (!answers.TryTake(out var line, AnswerTimeout))
        {
            throw new TimeoutException($"No answer to \"{command}\" (exited: {process.HasExited}).\n{Errors}");
        }

        return line;
    }
}
