namespace Mirrix.Engine;

/// <summary>
/// Pictures and sounds by resource path ("Sprites/Mirrixa/0/Thumb", no extension) under one root folder. A path is
/// loaded once and then always gives the same object; a missing one gives null; a path that would leave the root is
/// refused. Only headers are read here (sizes and lengths): pixels and samples are the backend's business.
/// Safe to call from any thread.
/// </summary>
public sealed class ResourceStore
{
    private const string PngExtension = ".png";
    private const string WavExtension = ".wav";
    private const string OggExtension = ".ogg";

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly Lock gate = new();
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly string root;
    private readonly Log log;

    public ResourceStore(string rootFolder, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        ArgumentNullException.ThrowIfNull(log);
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootFolder)) + Path.DirectorySeparatorChar;
        this.log = log;
    }

    public Sprite? LoadSprite(string path)
    {
        if (!TryNormalize(path, isFolder: false, out string key))
        {
            return null;
        }

        lock (gate)
        {
            if (sprites.TryGetValue(key, out Sprite? cached))
            {
                return cached;
            }

            string? file = FileFor(key, PngExtension);
            return file is not null && File.Exists(file) ? ReadSprite(key, file) : null;
        }
    }

    /// <summary>
    /// Every sprite directly in the folder, files and registered ones alike, ordered by file name (ordinal, registered
    /// ones as if they were files) so the order is the same on every machine.
    /// </summary>
    public IReadOnlyList<Sprite> LoadAllSprites(string folder)
    {
        if (!TryNormalize(folder, isFolder: true, out string key))
        {
            return [];
        }

        string prefix = key.Length == 0 ? "" : key + "/";
        var found = new SortedDictionary<string, Sprite>(StringComparer.Ordinal);
        lock (gate)
        {
            string? directory = FileFor(key, "");
            if (directory is not null && Directory.Exists(directory))
            {
                try
                {
                    foreach (string file in Directory.EnumerateFiles(directory))
                    {
                        string name = Path.GetFileNameWithoutExtension(file);
                        if (!file.EndsWith(PngExtension, StringComparison.Ordinal) || !ResourcePath.IsValidName(name))
                        {
                            continue;
                        }

                        string path = prefix + name;
                        Sprite? sprite = sprites.TryGetValue(path, out Sprite? cached) ? cached : ReadSprite(path, file);
                        if (sprite is not null)
                        {
                            found[name + PngExtension] = sprite;
                        }
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"Sprites in '{key}' could not be listed: {e.Message}");
                }
            }

            // Registered sprites, and loaded ones whose file has gone since: LoadSprite still gives them.
            foreach ((string path, Sprite sprite) in sprites)
            {
                if (path.Length > prefix.Length && path.StartsWith(prefix, StringComparison.Ordinal) && path.IndexOf('/', prefix.Length) < 0)
                {
                    found.TryAdd(path[prefix.Length..] + PngExtension, sprite);
                }
            }
        }

        var result = new Sprite[found.Count];
        found.Values.CopyTo(result, 0);
        return result;
    }

    /// <summary>A ".wav" or, failing that, an ".ogg" file at the path.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (!TryNormalize(path, isFolder: false, out string key))
        {
            return null;
        }

        lock (gate)
        {
            if (clips.TryGetValue(key, out AudioClip? cached))
            {
                return cached;
            }

            string? wav = FileFor(key, WavExtension);
            if (wav is not null && File.Exists(wav))
            {
                return ReadClip(key, wav, AudioFormat.Wav);
            }

            string? ogg = FileFor(key, OggExtension);
            return ogg is not null && File.Exists(ogg) ? ReadClip(key, ogg, AudioFormat.Ogg) : null;
        }
    }

    /// <summary>A <see cref="Sprite"/> or an <see cref="AudioClip"/> by path.</summary>
    public T? Load<T>(string path)
        where T : class
    {
        if (typeof(T) == typeof(Sprite))
        {
            return LoadSprite(path) as T;
        }

        if (typeof(T) == typeof(AudioClip))
        {
            return LoadAudioClip(path) as T;
        }

        throw new NotSupportedException($"Resources of type {typeof(T).Name} cannot be loaded; load a Sprite or an AudioClip.");
    }

    /// <summary>Provides a sprite from code (tests, generated content); it replaces whatever the path gave before.</summary>
    public void Register(string path, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        string key = NormalizeForRegister(path);
        lock (gate)
        {
            sprites[key] = sprite;
        }
    }

    /// <summary>Provides a sound from code (tests, generated content); it replaces whatever the path gave before.</summary>
    public void Register(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        string key = NormalizeForRegister(path);
        lock (gate)
        {
            clips[key] = clip;
        }
    }

    private static string NormalizeForRegister(string path) =>
        ResourcePath.TryNormalize(path, isFolder: false, out string key)
            ? key
            : throw new ArgumentException($"'{path}' is not a resource path such as \"Sprites/Set/Name\".", nameof(path));

    private bool TryNormalize(string path, bool isFolder, out string key)
    {
        if (ResourcePath.TryNormalize(path, isFolder, out key))
        {
            return true;
        }

        log.Warning($"Refused resource path '{path}': it must be a relative '/'-separated path under the resource folder.");
        return false;
    }

    /// <summary>The file behind a normalised path; null, with a warning, if it would lie outside the root after all.</summary>
    private string? FileFor(string key, string extension)
    {
        string full = key.Length == 0 ? root : Path.GetFullPath(key + extension, root);
        if (full.StartsWith(root, PathComparison))
        {
            return full;
        }

        log.Warning($"Refused resource path '{key}': it leads outside the resource folder.");
        return null;
    }

    private Sprite? ReadSprite(string key, string file)
    {
        int width;
        int height;
        try
        {
            using FileStream stream = OpenHeader(file);
            if (!PngHeader.TryReadSize(stream, out width, out height))
            {
                log.Warning($"Sprite '{key}' is not a valid PNG file.");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Sprite '{key}' could not be read: {e.Message}");
            return null;
        }

        var sprite = new Sprite(Path.GetFileNameWithoutExtension(file), width, height, file, key);
        sprites[key] = sprite;
        return sprite;
    }

    private AudioClip? ReadClip(string key, string file, AudioFormat format)
    {
        float seconds;
        try
        {
            using FileStream stream = OpenHeader(file);
            bool valid = format == AudioFormat.Wav ? WavHeader.TryReadLength(stream, out seconds) : OggVorbisHeader.TryReadLength(stream, out seconds);
            if (!valid)
            {
                log.Warning($"Audio clip '{key}' is not a valid {(format == AudioFormat.Wav ? "WAV" : "Ogg Vorbis")} file.");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Audio clip '{key}' could not be read: {e.Message}");
            return null;
        }

        var clip = new AudioClip(Path.GetFileNameWithoutExtension(file), seconds, format, file, key);
        clips[key] = clip;
        return clip;
    }

    // Headers are a few small reads: no buffer, so nothing is allocated beyond the handle.
    private static FileStream OpenHeader(string file) => new(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
}
