using Mirrix.Desktop.Automation;
using Mirrix.Engine;
using Mirrix.Engine.Window;

namespace Mirrix.Desktop;

/// <summary>
/// The app's work between frames: automation commands, scripted screenshots, the frame limit, a signal to
/// end, measurements, and the work that waits for the first frame to be on screen.
/// </summary>
internal sealed class DesktopFrameListener(
    DesktopOptions options,
    Log log,
    AutomationChannel? automation,
    Action<string, Action<string, bool>>? requestScreenshot,
    BenchProbe? bench,
    ShutdownSignals signals,
    Action? firstFrameShown) : IFrameListener
{
    private Action? pendingFirstFrameWork = firstFrameShown;

    /// <summary>Whether a scripted screenshot could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    public bool BeforeFrame(Runtime runtime)
    {
        var frame = runtime.Time.FrameCount;
        if (signals.Received || (options.ExitAfter is { } last && frame >= last))
        {
            return false;
        }

        if (requestScreenshot != null)
        {
            // An index loop: enumerating the list through its interface would allocate every frame.
            var screenshots = options.Screenshots;
            for (var i = 0; i < screenshots.Count; i++)
            {
                if (screenshots[i].Frame == frame + 1)
                {
                    requestScreenshot(screenshots[i].Path, OnScreenshot);
                }
            }
        }

        return automation == null || automation.Pump(runtime);
    }

    public void BeforePresent(Runtime runtime) => automation?.BeforePresent(runtime);

    public void AfterPresent(Runtime runtime)
    {
        automation?.AfterPresent();
        bench?.AfterPresent(runtime);
        if (pendingFirstFrameWork is { } work)
        {
            pendingFirstFrameWork = null;
            work();
        }
    }

    private void OnScreenshot(string path, bool written)
    {
        if (written)
        {
            log.Info($"Screenshot saved to {path}.");
        }
        else
        {
            ScreenshotFailed = true;
        }
    }
}
