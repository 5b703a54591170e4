using System.Collections.Concurrent;
using System.Globalization;
using Mirrix.Engine;

namespace Mirrix.Desktop.Automation;

/// <summary>
/// Line commands for end-to-end tests. A background thread reads them from standard input; they are
/// carried out on the main thread between frames, each answered with one line (pressables: a line per
/// object, then "end"). A screenshot is answered once its frame is saved, and later commands wait for
/// it so that answers keep their order. The end of the input means quit.
/// "watch NAME" arms a watch on the objects of that name and answers at once ("ok" and how many);
/// "turned" waits for the first frame presented since in which one of them is drawn narrower (a card
/// has begun to turn) and answers its number and times (see <see cref="FrameWatch"/>), or "none".
/// "focus" answers the object the keyboard or switch focus is on, as a pressables row, or "none".
/// </summary>
internal sealed class AutomationChannel
{
    private readonly ConcurrentQueue<string> pending = new();
    private readonly TextWriter answers;
    private readonly Action<string, Action<string, bool>>? requestScreenshot;
    private readonly FrameWatch watch = new();
    private bool waiting;
    private bool awaitingTurn;
    private bool quit;

    /// <param name="commands">The test's command lines, read on a thread of their own.</param>
    /// <param name="answers">Where each answer line goes.</param>
    /// <param name="requestScreenshot">Saves the next finished frame and reports back; none without a window.</param>
    public AutomationChannel(TextReader commands, TextWriter answers, Action<string, Action<string, bool>>? requestScreenshot)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(answers);
        this.answers = answers;
        this.requestScreenshot = requestScreenshot;
        var reader = new Thread(() => Read(commands)) { IsBackground = true, Name = "Automation input" };
        reader.Start();
    }

    /// <summary>Carries out the commands that have come in; false once "quit" was asked.</summary>
    public bool Pump(Runtime runtime)
    {
        watch.FrameStarted();
        while (!quit && !waiting && pending.TryDequeue(out var line))
        {
            Execute(runtime, line.Trim());
        }

        return !quit;
    }

    /// <summary>The frame is drawn and its buffers are swapped next.</summary>
    public void BeforePresent(Runtime runtime) => watch.Drawn(runtime);

    /// <summary>The frame is on screen; answers a "turned" once its frame has been presented.</summary>
    public void AfterPresent()
    {
        watch.Presented();
        if (!awaitingTurn)
        {
            return;
        }

        if (watch.Result is { } turn)
        {
            FinishTurned(watch.Format(turn));
        }
        else if (!watch.Waiting || watch.TimedOut)
        {
            FinishTurned(AutomationCommands.None);
        }
    }

    private void Read(TextReader commands)
    {
        try
        {
            while (commands.ReadLine() is { } line)
            {
                pending.Enqueue(line);
            }
        }
        catch (IOException)
        {
        }

        pending.Enqueue(AutomationCommands.Quit);
    }

    private void Execute(Runtime runtime, string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        var verb = space < 0 ? line : line[..space];
        var argument = space < 0 ? string.Empty : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "":
                break;
            case AutomationCommands.Rect when argument.Length > 0:
                Answer(runtime.FindObject(argument) is { } found && ObjectLocator.ScreenRect(runtime, found) is { } rect
                    ? ObjectLocator.Format(rect, runtime.Screen.Height)
                    : AutomationCommands.None);
                break;
            case AutomationCommands.Pressables:
                foreach (var pressable in ObjectLocator.Pressables(runtime))
                {
                    if (ObjectLocator.ScreenRect(runtime, pressable) is { } at)
                    {
                        Answer(pressable.Name + " " + ObjectLocator.Format(at, runtime.Screen.Height));
                    }
                }

                Answer(AutomationCommands.End);
                break;
            case AutomationCommands.Text when argument.Length > 0:
                Answer(TextOf(runtime.FindObject(argument)) is { } text ? AutomationCommands.Text + " " + text.ReplaceLineEndings("\\n") : AutomationCommands.None);
                break;
            case AutomationCommands.Screenshot when argument.Length > 0:
                Screenshot(argument);
                break;
            case AutomationCommands.Scene:
                Answer(runtime.Scenes.ActiveScene.Name);
                break;
            case AutomationCommands.Frame:
                Answer(string.Create(CultureInfo.InvariantCulture, $"{runtime.Time.FrameCount} {runtime.Time.UnscaledTime:F3}"));
                break;
            case AutomationCommands.Watch when argument.Length > 0:
                var watched = watch.Arm(runtime, argument);
                Answer(watched > 0 ? string.Create(CultureInfo.InvariantCulture, $"{AutomationCommands.Ok} {watched}") : AutomationCommands.None);
                break;
            case AutomationCommands.Turned:
                waiting = true;
                awaitingTurn = true;
                break;
            case AutomationCommands.Focus:
                Answer(FocusNavigator.Instance?.Focused is { } focused && ObjectLocator.ScreenRect(runtime, focused) is { } place
                    ? focused.Name + " " + ObjectLocator.Format(place, runtime.Screen.Height)
                    : AutomationCommands.None);
                break;
            case AutomationCommands.Quit:
                Answer(AutomationCommands.Ok);
                quit = true;
                break;
            default:
                Answer($"{AutomationCommands.Error} unknown command \"{line}\" (commands: {AutomationCommands.Summary})");
                break;
        }
    }

    /// <summary>What an input field holds (as typed) or a text shows; none for other objects.</summary>
    private static string? TextOf(GameObject? gameObject) =>
        gameObject?.GetComponent<InputField>()?.Text ?? gameObject?.GetComponent<Text>()?.Value;

    private void Screenshot(string path)
    {
        if (requestScreenshot == null)
        {
            Answer(AutomationCommands.Error + " no window to take a screenshot of");
            return;
        }

        waiting = true;
        requestScreenshot(path, (saved, written) =>
        {
            Answer(written ? AutomationCommands.Ok + " " + saved : AutomationCommands.Error + " the screenshot could not be written to " + saved);
            waiting = false;
        });
    }

    private void FinishTurned(string answer)
    {
        watch.Disarm();
        awaitingTurn = false;
        waiting = false;
        Answer(answer);
    }

    private void Answer(string line)
    {
        answers.WriteLine(line);
        answers.Flush();
    }
}
