using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Mirrix.Engine.Window;
using Raylib_cs;
using Native = Raylib_cs.Raylib;

namespace Mirrix.Engine.Raylib.Tests;

/// <summary>
/// One small window for every redraw test, on a thread of its own: OpenGL calls must come from the
/// thread that made the context, and raylib does not survive opening a window again after closing one.
/// </summary>
public sealed class RedrawWindow : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;
    private RaylibFont? font;
    private TextureCache<Texture2D>? textures;

    public RedrawWindow()
    {
        Folder = Directory.CreateTempSubdirectory("mirrix-redraw-").FullName;
        thread = new Thread(Loop) { IsBackground = true, Name = "redraw window" };
        thread.Start();
        Run(() =>
        {
            Native.SetTraceLogLevel(TraceLogLevel.Warning);
            Native.InitWindow(Width, Height, "redraw test");
            if (!Native.IsWindowReady())
            {
                throw new InvalidOperationException("No window could be opened.");
            }

            var log = new Log();
            var path = ShippedFont();
            font = RaylibFont.Finish(RaylibFont.Start(path), path, log);
            textures = new TextureCache<Texture2D>(new RaylibTextureLoader(), log);
            return 0;
        });
    }

    /// <summary>Where the tests write their pictures.</summary>
    public string Folder { get; }

    /// <summary>Runs <paramref name="action"/> on the window's thread with a new renderer, and hands back its result or its exception.</summary>
    internal T Run<T>(Func<DrawListRenderer, T> action) => Run(() =>
    {
        using var renderer = new DrawListRenderer(font!, textures!, redrawChangedOnly: true);
        return action(renderer);
    });

    public void Dispose()
    {
        Run(() =>
        {
            textures?.Dispose();
            font?.Dispose();
            Native.CloseWindow();
            return 0;
        });
        work.CompleteAdding();
        thread.Join();
        Directory.Delete(Folder, recursive: true);
    }

    private T Run<T>(Func<T> action)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                result = action();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    private void Loop()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            action();
        }
    }

    private static string ShippedFont()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var font = Path.Combine(folder.FullName, "assets", "fonts", "Andika-Regular.ttf");
            if (File.Exists(font))
            {
                return font;
            }
        }

        throw new InvalidOperationException("The game's font is not above " + AppContext.BaseDirectory);
    }
}
