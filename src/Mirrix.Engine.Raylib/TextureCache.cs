namespace Mirrix.Engine.Window;

/// <summary>
/// One texture per image file. A scene load loads what the new scene shows up front, and once the new
/// scene has had its first-frame steps and been drawn, every texture that no loaded object shows and
/// no frame since the load has drawn is released: nothing lingers after the last scene using it is gone.
/// Files that fail to load are remembered, logged once and drawn as nothing.
/// </summary>
internal sealed class TextureCache<TTexture> : IDisposable
    where TTexture : struct
{
    /// <summary>Frame ends between a load and its sweep: the load's own frame, then the one with the first-frame steps.</summary>
    private const int FramesBeforeSweep = 2;

    private readonly ITextureLoader<TTexture> loader;
    private readonly Log log;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);
    private readonly List<string> released = [];
    private readonly List<string> missing = [];
    private long generation;
    private int framesToSweep = -1;

    public TextureCache(ITextureLoader<TTexture> loader, Log log)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(log);
        this.loader = loader;
        this.log = log;
    }

    /// <summary>How many textures are on the GPU now.</summary>
    public int LoadedCount
    {
        get
        {
            var count = 0;
            foreach (var entry in entries.Values)
            {
                count += entry.Loaded ? 1 : 0;
            }

            return count;
        }
    }

    public bool IsLoaded(string path) => entries.TryGetValue(path, out var entry) && entry.Loaded;

    /// <summary>The texture for a sprite being drawn now; false for sprites without a usable file.</summary>
    public bool TryGet(Sprite sprite, out TTexture texture)
    {
        texture = default;
        var path = sprite.FilePath;
        if (path == null)
        {
            return false;
        }

        var entry = Acquire(path);
        texture = entry.Texture;
        return entry.Loaded;
    }

    /// <summary>A scene has loaded: load what the loaded scenes show now and plan the sweep.</summary>
    public void SceneLoaded(Runtime runtime)
    {
        generation++;
        SceneSprites.Collect(runtime, shown);
        foreach (var path in shown)
        {
            if (!entries.ContainsKey(path))
            {
                missing.Add(path);
            }
        }

        if (missing.Count > 0)
        {
            loader.Prepare(missing);
            missing.Clear();
        }

        foreach (var path in shown)
        {
            Acquire(path);
        }

        shown.Clear();
        framesToSweep = FramesBeforeSweep;
    }

    /// <summary>After each drawn frame: carries out a planned sweep when it is due.</summary>
    public void FrameDrawn(Runtime runtime)
    {
        if (framesToSweep < 0 || --framesToSweep > 0)
        {
            return;
        }

        framesToSweep = -1;
        SceneSprites.Collect(runtime, shown);
        foreach (var path in shown)
        {
            if (entries.TryGetValue(path, out var entry))
            {
                entry.LastUsed = generation;
            }
        }

        foreach (var (path, entry) in entries)
        {
            if (entry.LastUsed < generation)
            {
                released.Add(path);
            }
        }

        foreach (var path in released)
        {
            var entry = entries[path];
            entries.Remove(path);
            if (entry.Loaded)
            {
                loader.Unload(entry.Texture);
            }
        }

        released.Clear();
        shown.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Loaded)
            {
                loader.Unload(entry.Texture);
            }
        }

        entries.Clear();
    }

    private Entry Acquire(string path)
    {
        if (!entries.TryGetValue(path, out var entry))
        {
            entry = new Entry();
            entry.Loaded = loader.TryLoad(path, out entry.Texture);
            if (!entry.Loaded)
            {
                log.Warning($"The picture \"{path}\" could not be loaded; it is not drawn.");
            }

            entries.Add(path, entry);
        }

        entry.LastUsed = generation;
        return entry;
    }

    private sealed class Entry
    {
        public TTexture Texture;
        public bool Loaded;
        public long LastUsed;
    }
}
