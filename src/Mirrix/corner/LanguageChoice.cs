/*
 * A press on either button only sets the preferences' language; the colours follow from the
 * Changed event, so a language set elsewhere lights the right button too.
 */
using Mirrix.Engine;

namespace Mirrix;

/// <summary>The two languages as two buttons, the one in use lit; each language's name is written in that language.</summary>
public sealed class LanguageChoice : Component
{
    /// <summary>
    /// Both buttons must be assigned before OnCreate, and each needs an Image on its own object for
    /// Show to colour.
    /// </summary>
    public Button? czech;
    public Button? english;
    public Color chosenColor = Color.White;
    public Color otherColor = Color.White;

    private PlayPreferences? preferences;

    protected override void OnCreate()
    {
        preferences = PlayPreferences.Of(Runtime);
        preferences.Changed += Changed;
        czech!.Clicked += () => preferences.Language = PlayPreferences.Czech;
        english!.Clicked += () => preferences.Language = PlayPreferences.English;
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

    private void Show()
    {
        // Any language other than Czech lights the English button.
        var isCzech = preferences!.Language == PlayPreferences.Czech;
        czech!.GetComponent<Image>()!.Color = isCzech ? chosenColor : otherColor;
        english!.GetComponent<Image>()!.Color = isCzech ? otherColor : chosenColor;
    }
}
