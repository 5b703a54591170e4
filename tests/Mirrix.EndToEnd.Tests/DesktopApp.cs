/*
 * Starts the desktop app as a child process and drives it by text lines: a command goes to
 * standard input and its answer comes back on standard output. Launch builds the command line for
 * both ways of running, Start for a live session and RunToEnd for a single run collected whole. In
 * a live session, background readers queue the output lines and NextLine takes them off, on behalf
 * of Send, SendForList and the calls built on them. Answers are matched to commands by order
 * alone, so a command's answer must be read in full before the next is sent.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Mirrix.EndToEnd.Tests;

/// <summary>
/// The real desktop executable in a child process, spoken to through its automation commands (standard
/// input and output); its standard error is kept to explain failures.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    /// <summary>
    /// Applies to one awaited line, so a long list may take longer in total; WaitFrames also uses
    /// it as the limit for its whole wait.
    /// </summary>
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(20);

    private readonly Process process;
    /// <summary>
    /// Filled by the output reader and emptied by NextLine; marked complete when standard output
    /// ends, which wakes a waiting caller early.
    /// </summary>
    private readonly BlockingCollection<string> answers = [];
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();
    /// <summary>
    /// Guards both string builders, which the reader callbacks append to on other threads while a
    /// test may be reading them.
    /// </summary>
    private readonly Lock gate = new();

    private DesktopApp(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                // Null data means the stream has ended. With no more lines to come, NextLine fails
                // at once instead of sitting out its timeout.
                answers.CompleteAdding();
            }
            else
            {
                lock (gate)
                {
                    // Recorded before the line is queued, so by the time Send returns an answer,
                    // Output already contains it.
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
        };
        // Reading starts only after the handlers are attached, so no early line is missed. Both
        // streams are drained, as a full pipe would block the app in the middle of a write.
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

    /// <summary>
    /// Starts Mirrix.Desktop with arguments and extra environment variables; online keeps its own local backend.
    /// <paramref name="executable"/> runs a published build instead of the tests' own.
    /// </summary>
    public static DesktopApp Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, bool online = false, string? executable = null)
    {
        var info = Launch(arguments, environment, online, executable);
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        // UTF-8 without a byte order mark, which would otherwise arrive in front of the first
        // command.
        info.StandardInputEncoding = new UTF8Encoding(false);
        info.StandardOutputEncoding = Encoding.UTF8;
        info.StandardErrorEncoding = Encoding.UTF8;
        return new DesktopApp(Process.Start(info) ?? throw new InvalidOperationException("Mirrix.Desktop did not start."));
    }

    /// <summary>Runs Mirrix.Desktop to its end: exit code, standard output, standard error.</summary>
    public static (int ExitCode, string Output, string Error) RunToEnd(IEnumerable<string> arguments, string? input = null, string? executable = null)
    {
        var info = Launch(arguments, null, online: false, executable);
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info) ?? throw new InvalidOperationException("Mirrix.Desktop did not start.");
        // Both reads are under way before anything is written or waited for; otherwise an app that
        // fills one pipe would stall and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (input != null)
        {
            process.StandardInput.Write(input);
        }

        // Gives the app end of input, so a run that reads to the end of its standard input can
        // finish, even when no input was passed.
        process.StandardInput.Close();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Mirrix.Desktop did not finish within a minute.");
        }

        return (process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Sends a command and waits for its one-line answer.</summary>
    public string Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        return NextLine(command);
    }

    /// <summary>Sends a command whose answer is several lines ending with "end".</summary>
    public List<string> SendForList(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        var lines = new List<string>();
        // The closing "end" is consumed but not returned, which leaves the queue ready for the
        // next command; an immediate "end" gives an empty list.
        for (var line = NextLine(command); line != "end"; line = NextLine(command))
        {
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>The frame count the app has reached.</summary>
    public long Frame() => long.Parse(Send("frame").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Waits until at least <paramref name="frames"/> more frames have been drawn (input takes a frame to arrive).</summary>
    public void WaitFrames(int frames)
    {
        // From frame 120, a wait for 3 ends at the first poll that reports 123 or later.
        var until = Frame() + frames;
        var deadline = Stopwatch.StartNew();
        while (Frame() < until)
        {
            if (deadline.Elapsed > AnswerTimeout)
            {
                throw new TimeoutException($"The app did not draw {frames} frames in time.\n{Errors}");
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>An object's rectangle in window pixels (top-left origin).</summary>
    public (int X, int Y, int Width, int Height) Rect(string name)
    {
        var answer = Send("rect " + name);
        var parts = answer.Split(' ');
        // Four numbers mean success: "10 20 300 40" is X 10, Y 20, width 300, height 40. An answer
        // with another number of parts is quoted in the exception.
        if (parts.Length != 4)
        {
            throw new InvalidOperationException($"No rectangle for \"{name}\": {answer}");
        }

        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
    }

    public PngImage Screenshot(string path)
    {
        var answer = Send("screenshot " + path);
        // The answer is awaited before the file is opened, because the app writes it in its own
        // process.
        Assert.Equal("ok " + path, answer);
        return PngImage.Load(path);
    }

    public int WaitForExit(TimeSpan timeout)
    {
        // A timeout leaves the app running; Dispose is what ends it.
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
            // A running app is first asked to quit and given ten seconds, then killed along with
            // its child processes.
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
            // Writing fails with a broken pipe if the app closes its input or exits after the
            // check above.
            process.Kill(entireProcessTree: true);
        }
        finally
        {
            process.Dispose();
            answers.Dispose();
        }
    }

    private static ProcessStartInfo Launch(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment, bool online, string? executable)
    {
        // Without an executable, the dotnet host runs the built DLL, whose path must come before
        // the app's own arguments. With only "--automation" given and online false, the app
        // receives "--automation --scene Demo --offline".
        var info = new ProcessStartInfo(executable ?? DotnetHost()) { UseShellExecute = false };
        if (executable == null)
        {
            info.ArgumentList.Add(AppPaths.DesktopDll);
        }

        var given = arguments.ToList();
        foreach (var argument in given)
        {
            info.ArgumentList.Add(argument);
        }

        // These tests look at the window's own demo scene, with no backend unless a test asks for one.
        if (!given.Contains("--scene") && !given.Contains("--rest-examples") && !given.Contains("--help"))
        {
            info.ArgumentList.Add("--scene");
            info.ArgumentList.Add("Demo");
        }

        if (!online && !given.Contains("--offline") && !given.Contains("--backend") && !given.Contains("--rest-examples"))
        {
            info.ArgumentList.Add("--offline");
        }

        if (environment != null)
        {
            foreach (var (name, value) in environment)
            {
                // Added to the environment inherited from the test process, replacing a variable
                // of the same name.
                info.Environment[name] = value;
            }
        }

        return info;
    }

    /// <summary>
    /// The dotnet command line sets this variable to its own path; when it is unset or empty,
    /// "dotnet" is looked up on the search path.
    /// </summary>
    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private string NextLine(string command)
    {
        // False either after the timeout or as soon as the output has ended with nothing queued;
        // the message's "exited" value helps tell the two apart.
        if (!answers.TryTake(out var line, AnswerTimeout))
        {
            throw new TimeoutException($"No answer to \"{command}\" (exited: {process.HasExited}).\n{Errors}");
        }

        return line;
    }
}
