/*
 * A press does not touch the display: it writes the opposite of the current value to the
 * preferences, and their Changed event, when it names this key, redraws the text and plate.
 */
using Mirrix.Engine;

namespace Mirrix;

/// <summary>An on/off setting as one button that says its state and changes it when pressed.</summary>
public sealed class CornerToggle : Component
{
    public string key = string.Empty;
    /// <summary>
    /// Must be set before OnCreate, which ends by drawing the current value; write is first needed
    /// at a press.
    /// </summary>
    public Func<PlayPreferences, bool>? read;
    public Action<PlayPreferences, bool>? write;
    public Text? stateText;
    public Image? plate;
    public Color onColor = Color.White;
    public Color offColor = Color.White;

    private PlayPreferences? preferences;

    public bool IsOn => read!(preferences!);

    protected override void OnCreate()
    {
        preferences = PlayPreferences.Of(Runtime);
        preferences.Changed += Changed;
        GetComponent<Button>()!.Clicked += () => write!(preferences, !IsOn);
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
        // The language counts too, because the state text is looked up in it.
        if (changed == key || changed == PlayPreferences.LanguageKey)
        {
            Show();
        }
    }

    private void Show()
    {
        var on = IsOn;
        if (stateText != null)
        {
            stateText.Value = Texts.Get(preferences!.Language, on ? "corner.on" : "corner.off");
        }

        if (plate != null)
        {
            plate.Color = on ? onColor : offColor;
        }
    }
}
