using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Keeps the <see cref="Text"/> on its object showing a catalogue text in the run's language, and
/// shows it anew the moment the language changes. An empty key shows nothing; a suffix (an address,
/// say) is shown after the text as it is.
/// </summary>
public sealed class LocalizedText : Component
{
    private string key = string.Empty;
    private string suffix = string.Empty;
    private PlayPreferences? preferences;

    public string Key
    {
        get => key;
        set
        {
            key = value ?? string.Empty;
            Refresh();
        }
    }

    public string Suffix
    {
        get => suffix;
        set
        {
            suffix = value ?? string.Empty;
            Refresh();
        }
    }

    /// <summary>Shows that key's text (and suffix) on the text's object from now on, in whatever language is chosen.</summary>
    public static LocalizedText Bind(Text text, string key, string suffix = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        var localized = text.GetComponent<LocalizedText>() ?? text.GameObject.AddComponent<LocalizedText>();
        localized.Show(key, suffix);
        return localized;
    }

    /// <summary>Key and suffix together, so the text is built once.</summary>
    public void Show(string newKey, string newSuffix = "")
    {
        key = newKey ?? string.Empty;
        suffix = newSuffix ?? string.Empty;
        Refresh();
    }

    protected override void OnCreate()
    {
        preferences = PlayPreferences.Of(Runtime);
        preferences.Changed += OnPreferenceChanged;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (preferences != null)
        {
            preferences.Changed -= OnPreferenceChanged;
            preferences = null;
        }
    }

    private void OnPreferenceChanged(string changed)
    {
        if (changed == PlayPreferences.LanguageKey)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        // Until the object is in a run, the language is not known; the creation step shows the text.
        if (GetComponent<Text>() is not { } text || GameObject.Runtime is not { } runtime)
        {
            return;
        }

        text.Value = key.Length == 0 ? string.Empty : Texts.Get(runtime, key) + suffix;
    }
}
