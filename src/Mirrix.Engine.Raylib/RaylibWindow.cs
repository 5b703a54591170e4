using System.Diagnostics;
using Raylib_cs;
using RImage = Raylib_cs.Image;

namespace Mirrix.Engine.Window;

/// <summary>
/// The desktop window: opens it (resizable, high-DPI aware, vertical sync), draws each frame's draw list,
/// feeds the run its input and screen size, plays its sounds, toggles fullscreen on F11 and takes
/// screenshots of finished frames. Everything it loaded is unloaded when it is disposed.
/// </summary>
public sealed class RaylibWindow : IAppWindow, IDisposable
{
    /// <summary>A stall (a dragged window, a debugger) is not fed to the game as one huge step.</summary>
    private const float MaxFrameSeconds = 0.1f;

    private const int FallbackRefreshRate = 60;

    /// <summary>While the screen stands still, input is read this often (ms), so a press is answered at once.</summary>
    private const int IdlePollMilliseconds = 2;

    private readonly Log log;
    private readonly RaylibFont font;
    private readonly TextureCache<Texture2D> textures;
    private readonly DrawListRenderer renderer;
    private readonly RaylibInput input = new();
    private readonly List<(string Path, Action<string, bool>? Done)> screenshots = [];
    private readonly bool audioOpen;
    private readonly bool skipUnchanged;
    private readonly long framePeriodTicks;
    private Action<string>? startupStep;
    private bool fullscreenApplied;
    private bool quitRequested;
    private bool disposed;

    /// <param name="options">Size, title and sound of the window.</param>
    /// <param name="log">Where the window's own warnings go.</param>
    /// <param name="startupStep">Hears each step of opening the window and drawing the first frame as it ends (start-up timing).</param>
    public RaylibWindow(WindowOptions options, Log log, Action<string>? startupStep = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        this.startupStep = startupStep;
        NativeHeap.Configure();
        RaylibLog.Attach(log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // The glyphs need no window, so they are rasterised while it opens (the longest step of starting).
        var rasterising = RaylibFont.Start(options.FontPath);
        try
        {
            // raylib carries on into OpenGL after GLFW fails to reach the X server, and crashes there.
            using (var display = XDisplayProbe.Open())
            {
                if (!display.Reached)
                {
                    throw new InvalidOperationException("The window could not be opened: no display could be reached (is DISPLAY set?).");
                }

                Raylib.SetConfigFlags(flags);
                Raylib.InitWindow(options.Width, options.Height, options.Title);
            }

            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException("The window could not be opened: no display, or no OpenGL 3.3.");
            }
        }
        catch (InvalidOperationException)
        {
            rasterising.GetAwaiter().GetResult()?.Dispose();
            throw;
        }

        startupStep?.Invoke("window");

        SetIcon(options.IconPath);

        // Escape belongs to the game (it closes dialogs); only the window's close button ends the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);

        // Vertical sync is only a hint (virtual displays have none), so frames are also paced to the display's rate.
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        refresh = refresh > 0 ? refresh : FallbackRefreshRate;
        Raylib.SetTargetFPS(options.VSync ? refresh : 0);

        // Frames that present nothing are paced to the display's rate even without vertical sync.
        framePeriodTicks = Stopwatch.Frequency / refresh;
        skipUnchanged = options.SkipUnchangedFrames;
        if (options.Fullscreen)
        {
            ToggleFullscreen();
            Fullscreen = fullscreenApplied = true;
        }

        font = RaylibFont.Finish(rasterising, options.FontPath, log);
        startupStep?.Invoke("font");
        TextMeasurer = new FontTextMeasurer(font.Metrics);
        textures = new TextureCache<Texture2D>(new RaylibTextureLoader(), log);
        renderer = new DrawListRenderer(font, textures, options.RedrawChangedAreasOnly);
        (Audio, audioOpen) = OpenAudio(options.Mute, log);
        startupStep?.Invoke("audio");
    }

    public ITextMeasurer TextMeasurer { get; }

    public IAudioDevice Audio { get; }

    /// <summary>F11 switched fullscreen; the argument is the new state.</summary>
    public event Action<bool>? FullscreenToggledByKey;

    /// <summary>What the game asked for; the window follows between frames.</summary>
    public bool Fullscreen { get; set; }

    public void Quit() => quitRequested = true;

    /// <summary>Counts the frames presented and those skipped as unchanged.</summary>
    public PresentGate Presents { get; } = new();

    /// <summary>Bytes of the kept copy of the last frame (see <see cref="WindowOptions.RedrawChangedAreasOnly"/>).</summary>
    public long KeptFrameBytes => renderer.KeptBytes;

    /// <summary>How many window pixels the last presented frame drew afresh (measurements).</summary>
    public long LastRedrawnPixels => renderer.LastRedrawn.Area;

    /// <summary>
    /// Borderless fullscreen on the window's monitor and back: no video mode change, so switching is
    /// instant and the desktop keeps its resolution.
    /// </summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Saves the next finished frame as a PNG; <paramref name="done"/> hears the path and whether it was written.</summary>
    public void RequestScreenshot(string path, Action<string, bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        screenshots.Add((path, done));
    }

    /// <summary>Starts the run at a scene and draws frames until the window closes or the listener stops it.</summary>
    public void Run(Runtime runtime, int startScene, IFrameListener? listener = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        void OnSceneLoaded(Scene scene)
        {
            startupStep?.Invoke("scene-build");
            textures.SceneLoaded(runtime);
            startupStep?.Invoke("scene-textures");
        }

        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        try
        {
            SyncScreen(runtime.Screen);
            runtime.Start(startScene);
            startupStep?.Invoke("first-scene");
            bool focused = Raylib.IsWindowFocused();
            var inputRead = false;
            long frameStarted = 0;
            while (!quitRequested && !Raylib.WindowShouldClose())
            {
                if (listener != null && !listener.BeforeFrame(runtime))
                {
                    break;
                }

                SyncScreen(runtime.Screen);
                if (!inputRead)
                {
                    input.Poll(runtime, runtime.Screen.Height);
                }

                // The game's clock is the window's own: raylib times only the frames it presents.
                var now = Stopwatch.GetTimestamp();
                var delta = frameStarted == 0 ? 0f : (float)Stopwatch.GetElapsedTime(frameStarted, now).TotalSeconds;
                frameStarted = now;
                runtime.Frame(Math.Clamp(delta, 0f, MaxFrameSeconds));
                startupStep?.Invoke("first-update");

                bool focusedNow = Raylib.IsWindowFocused();
                var forced = screenshots.Count > 0 || focusedNow != focused || !skipUnchanged;
                focused = focusedNow;
                var presented = Presents.ShouldPresent(runtime.DrawList, runtime.Screen, now / (double)Stopwatch.Frequency, forced);
                if (presented)
                {
                    Present(runtime, listener);
                }
                else
                {
                    WaitForFrameOrInput(runtime, frameStarted + framePeriodTicks);
                }

                // A present ends with raylib's input poll, which the next frame reads; the wait read its own.
                inputRead = !presented;

                textures.FrameDrawn(runtime);

                // Between frames, so no frame is drawn half at the old size; the game sees the new size next frame.
                if (input.FullscreenToggled)
                {
                    Fullscreen = !Fullscreen;
                    FullscreenToggledByKey?.Invoke(Fullscreen);
                }

                if (Fullscreen != fullscreenApplied)
                {
                    ToggleFullscreen();
                    fullscreenApplied = Fullscreen;
                }

                if (presented)
                {
                    listener?.AfterPresent(runtime);
                }
            }
        }
        finally
        {
            runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        renderer.Dispose();
        textures.Dispose();
        font.Dispose();
        if (Audio is IDisposable device)
        {
            device.Dispose();
        }

        if (audioOpen)
        {
            Raylib.CloseAudioDevice();
        }

        Raylib.CloseWindow();
        RaylibLog.Detach();
    }

    private void Present(Runtime runtime, IFrameListener? listener)
    {
        Raylib.BeginDrawing();
        var screen = runtime.Screen;
        renderer.Draw(runtime.DrawList, screen.Width, screen.Height, runtime.Time.FrameCount, whole: screenshots.Count > 0);
        startupStep?.Invoke("first-draw");
        TakeScreenshots();
        listener?.BeforePresent(runtime);

        // Swaps, waits out the frame's pacing, then polls the input the next frame reads.
        Raylib.EndDrawing();
        startupStep?.Invoke("first-present");
        startupStep = null;
    }

    /// <summary>
    /// Nothing to present: sleeps towards the next frame's time in short steps, reading the input after
    /// each, and ends the wait early for a press, a key or a touch (not for the pointer merely moving).
    /// </summary>
    private void WaitForFrameOrInput(Runtime runtime, long until)
    {
        while (true)
        {
            // Whole milliseconds, rounded up: a shorter sleep would spin.
            var remaining = (until - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
            if (remaining > 0)
            {
                Thread.Sleep(Math.Min((int)Math.Ceiling(remaining), IdlePollMilliseconds));
            }

            Raylib.PollInputEvents();
            if (input.Poll(runtime, runtime.Screen.Height) || Stopwatch.GetTimestamp() >= until || Raylib.WindowShouldClose())
            {
                return;
            }
        }
    }

    private static void SetIcon(string? path)
    {
        // A macOS window has no icon of its own: GLFW would only complain.
        if (path == null || OperatingSystem.IsMacOS() || !File.Exists(path))
        {
            return;
        }

        var icon = Raylib.LoadImage(path);
        if (Raylib.IsImageValid(icon))
        {
            Raylib.SetWindowIcon(icon);
        }

        Raylib.UnloadImage(icon);
    }

    private static (IAudioDevice Device, bool Open) OpenAudio(bool mute, Log log)
    {
        if (mute)
        {
            return (new SilentAudioDevice(), false);
        }

        AlsaErrors.Silence();
        if (AlsaOutput.TryOpen(log) is { } own)
        {
            return (own, false);
        }

        // raylib's own warning about a missing device would say the same as ours a second time.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No sound device could be opened; the game runs silent.");
            return (new SilentAudioDevice(), false);
        }

        return (new RaylibAudioDevice(log), true);
    }

    private static void SyncScreen(ScreenInfo screen)
    {
        // A minimised window reports no size; the game keeps the last one.
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width > 0 && height > 0 && (width != screen.Width || height != screen.Height))
        {
            screen.Resize(width, height);
        }
    }

    private void TakeScreenshots()
    {
        if (screenshots.Count == 0)
        {
            return;
        }

        // Without the flush the batched drawing is not in the framebuffer yet and only the clear colour is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in screenshots)
            {
                var written = Save(image, path);
                done?.Invoke(path, written);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            screenshots.Clear();
        }
    }

    private bool Save(RImage image, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full))
            {
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The screenshot \"{path}\" could not be written: {e.Message}");
            return false;
        }

        log.Error($"The screenshot \"{path}\" could not be written.");
        return false;
    }
}
