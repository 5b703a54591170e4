using Mirrix.Engine;

namespace Mirrix;

/// <summary>A text of the corner shown from the catalogue by its key, in the language of the moment.</summary>
public sealed class CornerText : Component
{
    public string key = string.Empty;

    private PlayPreferences? preferences;

    /// <summary>Shows another text of the catalogue, and keeps it in the language of the moment.</summary>
    public void Show(string newKey)
    {
        key = newKey;
        Show();
    }

    protected override void OnCreate()
    {
        preferences = PlayPreferences.Of(Runtime);
        preferences.Changed += Changed;
        Show();
    }

    protected override void OnDestroyed()
    {
        if (preferences != null)
        {
            preferences.Changed -= Changed;
        }
    }

    private void Changed(string changed)
    {
        if (changed == PlayPreferences.LanguageKey)
        {
            Show();
        }
    }

    private void Show() => GetComponent<Text>()!.Value = Texts.Get(Runtime, key);
}
