using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// A setting with steps: − and + buttons and a pressable track of dots between them with the value on it.
/// A pointer on the track picks the step under it; pressed any other way (keyboard, switch) the track
/// moves one step on and wraps round, so one button is enough to reach every value.
/// </summary>
public sealed class CornerSlider : Component
{
    public string key = string.Empty;
    public float min;
    public float max = 1f;
    public float step = 0.1f;
    public Func<PlayPreferences, float>? read;
    public Action<PlayPreferences, float>? write;
    public Func<string, float, string>? format;

    public Button? minus;
    public Button? plus;
    public Button? track;
    public Text? valueText;
    public readonly List<Image> dots = [];
    public Color dotLit = Color.White;
    public Color dotUnlit = Color.White;

    private PlayPreferences? preferences;

    /// <summary>The number of steps from <see cref="min"/> to <see cref="max"/>, both ends included.</summary>
    public int Steps => (int)MathF.Round((max - min) / step) + 1;

    /// <summary>The step the setting stands at now.</summary>
    public int Index => Math.Clamp((int)MathF.Round((read!(preferences!) - min) / step), 0, Steps - 1);

    public void StepBy(int steps) => SetIndex(Math.Clamp(Index + steps, 0, Steps - 1));

    public void SetIndex(int index) => write!(preferences!, (float)Math.Round(min + (Math.Clamp(index, 0, Steps - 1) * step), 3));

    protected override void OnCreate()
    {
        preferences = PlayPreferences.Of(Runtime);
        preferences.Changed += Changed;
        if (minus != null)
        {
            minus.Clicked += () => StepBy(-1);
        }

        if (plus != null)
        {
            plus.Clicked += () => StepBy(+1);
        }

        if (track != null)
        {
            track.Clicked += TrackPressed;
        }

        Show();
    }

    protected override void OnDestroyed()
    {
        if (preferences != null)
        {
            preferences.Changed -= Changed;
        }
    }

    private void TrackPressed()
    {
        if (track!.GetComponent<SliderTrack>()?.TakePress() is { } along)
        {
            SetIndex((int)MathF.Round(along * (Steps - 1)));
        }
        else
        {
            SetIndex((Index + 1) % Steps);
        }
    }

    private void Changed(string changed)
    {
        if (changed == key || changed == PlayPreferences.LanguageKey)
        {
            Show();
        }
    }

    private void Show()
    {
        var index = Index;
        if (valueText != null && format != null)
        {
            valueText.Value = format(preferences!.Language, read!(preferences));
        }

        for (var i = 0; i < dots.Count; i++)
        {
            dots[i].Color = i <= index ? dotLit : dotUnlit;
        }
    }
}
