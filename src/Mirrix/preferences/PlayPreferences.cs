using System.Globalization;
using System.Runtime.CompilerServices;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// What a parent sets for this device (volumes, spoken names, gentler play, switch scanning, language, window),
/// kept in the run's preference store. Every change is saved at once and announced, so whatever it governs can
/// follow it in the same frame.
/// </summary>
public sealed class PlayPreferences
{
    public const string Czech = "cs";
    public const string English = "en";

    private const string Prefix = "play.";
    private static readonly ConditionalWeakTable<IPreferenceStore, PlayPreferences> ByStore = new();

    private readonly IPreferenceStore store;

    private PlayPreferences(IPreferenceStore store) => this.store = store;

    /// <summary>A setting changed; the argument is its key (one of the constants below).</summary>
    public event Action<string>? Changed;

    /// <summary>The parent asked to forget this child's progress (the corner's reset, after its confirmation).</summary>
    public event Action? ProgressResetRequested;

    public const string MusicVolumeKey = Prefix + "musicVolume";
    public const string EffectsVolumeKey = Prefix + "effectsVolume";
    public const string VoiceVolumeKey = Prefix + "voiceVolume";
    public const string SpokenNamesKey = Prefix + "spokenNames";
    public const string PeekSecondsKey = Prefix + "peekSeconds";
    public const string MismatchLookSecondsKey = Prefix + "mismatchLookSeconds";
    public const string AdaptiveDifficultyKey = Prefix + "adaptiveDifficulty";
    public const string SwitchScanningKey = Prefix + "switchScanning";
    public const string ScanPaceSecondsKey = Prefix + "scanPaceSeconds";
    public const string LanguageKey = Prefix + "language";
    public const string FullscreenKey = Prefix + "fullscreen";

    /// <summary>The preferences of this run's device.</summary>
    public static PlayPreferences Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return ByStore.GetValue(runtime.Preferences, store => new PlayPreferences(store));
    }

    /// <summary>0 (silent) to 1 (as mixed).</summary>
    public float MusicVolume { get => Volume(MusicVolumeKey); set => SetVolume(MusicVolumeKey, value); }

    public float EffectsVolume { get => Volume(EffectsVolumeKey); set => SetVolume(EffectsVolumeKey, value); }

    public float VoiceVolume { get => Volume(VoiceVolumeKey); set => SetVolume(VoiceVolumeKey, value); }

    /// <summary>A card that turns face up says its name.</summary>
    public bool SpokenNames { get => Flag(SpokenNamesKey, true); set => SetFlag(SpokenNamesKey, value); }

    /// <summary>How long a new board shows all its cards face up first; 0 is off, at most 5.</summary>
    public float PeekSeconds { get => Number(PeekSecondsKey, 0f, 0f, 5f); set => SetNumber(PeekSecondsKey, value, 0f, 5f); }

    /// <summary>How long two different cards stay face up; the game's own 0.5 s up to 3 s.</summary>
    public float MismatchLookSeconds { get => Number(MismatchLookSecondsKey, 0.5f, 0.5f, 3f); set => SetNumber(MismatchLookSecondsKey, value, 0.5f, 3f); }

    /// <summary>Off: one step up after every board, as always. On: a hard board holds or lowers the next one.</summary>
    public bool AdaptiveDifficulty { get => Flag(AdaptiveDifficultyKey, false); set => SetFlag(AdaptiveDifficultyKey, value); }

    /// <summary>The focus steps through the targets by itself and any input presses the focused one.</summary>
    public bool SwitchScanning { get => Flag(SwitchScanningKey, false); set => SetFlag(SwitchScanningKey, value); }

    /// <summary>Seconds the scanning focus rests on each target, 0.5 to 5.</summary>
    public float ScanPaceSeconds { get => Number(ScanPaceSecondsKey, 1.5f, 0.5f, 5f); set => SetNumber(ScanPaceSecondsKey, value, 0.5f, 5f); }

    /// <summary><see cref="Czech"/> (the game's own texts) or <see cref="English"/>.</summary>
    public string Language
    {
        get => store.GetString(LanguageKey) is English ? English : Czech;
        set => Set(LanguageKey, value is English ? English : Czech);
    }

    public bool Fullscreen { get => Flag(FullscreenKey, false); set => SetFlag(FullscreenKey, value); }

    /// <summary>Asks whoever keeps the child's progress to forget it.</summary>
    public void RequestProgressReset() => ProgressResetRequested?.Invoke();

    private float Volume(string key) => Number(key, 1f, 0f, 1f);

    private void SetVolume(string key, float value) => SetNumber(key, value, 0f, 1f);

    private bool Flag(string key, bool fallback) => store.GetString(key) switch
    {
        "true" => true,
        "false" => false,
        _ => fallback,
    };

    private void SetFlag(string key, bool value) => Set(key, value ? "true" : "false");

    // A hand-edited or damaged value never breaks play: anything unreadable reads as the default.
    private float Number(string key, float fallback, float min, float max) =>
        float.TryParse(store.GetString(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? Math.Clamp(value, min, max)
            : fallback;

    private void SetNumber(string key, float value, float min, float max) =>
        Set(key, (float.IsFinite(value) ? Math.Clamp(value, min, max) : min).ToString("R", CultureInfo.InvariantCulture));

    private void Set(string key, string value)
    {
        if (store.GetString(key) == value)
        {
            return;
        }

        store.SetString(key, value);
        Changed?.Invoke(key);
    }
}
