namespace Mirrix.Engine;

/// <summary>
/// Preferences kept in "preferences.json" in the data folder. Every change is written through at once, atomically,
/// so a crash never loses a login nor leaves a half-written file. Safe to call from any thread.
/// </summary>
public sealed class PreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly Lock gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly Log log;
    private bool saveFailing;

    public PreferenceStore(string folder, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        path = Path.Combine(Path.GetFullPath(folder), FileName);
        Directory.CreateDirectory(folder);
        AtomicFile.DeleteStaleTemps(path);
        if (!JsonStringMap.TryLoad(path, values, out string problem))
        {
            log.Error($"Preferences file {path} is unreadable ({problem}); starting with empty preferences.");
        }
    }

    public string? GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.GetValueOrDefault(key);
        }
    }

    public string GetString(string key, string defaultValue) => GetString(key) ?? defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (values.TryGetValue(key, out string? old) && old == value)
            {
                return;
            }

            values[key] = value;
            Save();
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key))
            {
                Save();
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            Save();
        }
    }

    private void Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(path, JsonStringMap.Serialize(values));
            if (saveFailing)
            {
                saveFailing = false;
                log.Info($"Preferences are saved to {path} again.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the next change tries the disk again. Said once, not on
            // every change: a game writes its preferences often.
            if (!saveFailing)
            {
                saveFailing = true;
                log.Error($"Could not save preferences to {path}: {e.Message}; changes are kept for this run only.");
            }
        }
    }
}
