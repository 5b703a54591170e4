/*
 * Lays out the settings page and wires each control to a preference, leaving the behaviour to the
 * components it attaches. Build makes two sections on the panel and fills them row by row through
 * Slider, Toggle and Language, which share the Row grid. Each slider and toggle gets a preference
 * key and a pair of delegates that read and write PlayPreferences, so a new setting needs just one
 * more call. Words are passed as text keys through Label. The reset is put together in two steps:
 * Build creates ProgressReset with its button and status line, then Dialog fills in the rest.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// "Corner": the parents' page, reached from home by a long hold. A calm slate page with one white panel:
/// sound and language on the left, play on the right, and below them forgetting the child's progress and
/// quitting. Every control is a button, so keyboard and switch reach them all.
/// </summary>
internal static class CornerScene
{
    public const string Name = "Corner";

    /// <summary>
    /// Rows must stay clear of the reset and quit pills. Row 5 sits at 176 - 5 * 64 = -144 and its
    /// label reaches down to -176, while the pills' top edge is at -215 + 32 = -183. A row 6 at
    /// -208 would run into them.
    /// </summary>
    private const float RowStep = 64f;
    private const float FirstRow = 176f;
    /// <summary>
    /// Distance of each section's centre from the panel's. Sections are 570 wide, so they cover
    /// -580 to -10 and 10 to 580, inside a panel that reaches 600 to either side.
    /// </summary>
    private const float Column = 295f;
    /// <summary>
    /// Distance between the centres of a slider's first and last dot, kept below the track's width
    /// of 180 so that 20 units remain beyond each end.
    /// </summary>
    private const float DotSpan = 140f;

    private static readonly Color Page = new(0.36f, 0.47f, 0.58f);
    private static readonly Color Ink = new(0.18f, 0.22f, 0.3f);
    private static readonly Color Accent = new(0.2f, 0.45f, 0.37f);
    private static readonly Color Off = new(0.8f, 0.82f, 0.86f);
    private static readonly Color Track = new(0.92f, 0.93f, 0.95f);
    private static readonly Color Secondary = new(0.35f, 0.45f, 0.75f);
    private static readonly Color Warning = new(0.76f, 0.32f, 0.29f);

    public static SceneDefinition Create(int homeIndex) => new(Name, scene => Build(scene, homeIndex));

    private static void Build(SceneContent scene, int homeIndex)
    {
        var resources = scene.Runtime.Resources;
        SceneKit.Camera(scene, Page, resizeView: false);
        var canvas = SceneKit.Canvas(scene);

        var back = SceneKit.ImageButton(canvas, "CornerBack", new Vector2(0, 1), new Vector2(80, -80), new Vector2(120, 120), resources.LoadSprite("Sprites/Mirrix/ButtonHome"));
        back.GameObject.AddComponent<PressFeedback>();
        back.Clicked += () => scene.Runtime.Scenes.LoadScene(homeIndex);

        Label(canvas, "CornerTitle", "corner.title", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(800, 70), 44, Color.White, TextAnchor.MiddleCenter);

        var panel = SceneKit.Element(canvas, "CornerPanel", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1200, 540));
        SceneKit.AddImage(panel, resources.LoadSprite("Sprites/Corner/Panel"), new Color(1f, 1f, 1f, 0.97f)).RaycastTarget = false;

        // Row numbers are given by hand, 0 to 5 in this section and 0 to 4 in the other. Two
        // controls with the same number in one section would lie on top of each other.
        var sound = Section(panel, "CornerSound", -Column, "corner.sound");
        Slider(resources, sound, "CornerMusic", 0, "corner.music", PlayPreferences.MusicVolumeKey, 0f, 1f, 0.1f, p => p.MusicVolume, (p, v) => p.MusicVolume = v, CornerFormat.Percent);
        Slider(resources, sound, "CornerEffects", 1, "corner.effects", PlayPreferences.EffectsVolumeKey, 0f, 1f, 0.1f, p => p.EffectsVolume, (p, v) => p.EffectsVolume = v, CornerFormat.Percent);
        Slider(resources, sound, "CornerVoice", 2, "corner.voice", PlayPreferences.VoiceVolumeKey, 0f, 1f, 0.1f, p => p.VoiceVolume, (p, v) => p.VoiceVolume = v, CornerFormat.Percent);
        Toggle(resources, sound, "CornerSpokenNames", 3, "corner.spokenNames", PlayPreferences.SpokenNamesKey, p => p.SpokenNames, (p, v) => p.SpokenNames = v);
        Language(resources, sound, 4);
        var window = scene.Runtime.Window;
        // Writes two things on a change: the preference, which holds the choice, and the window
        // itself, which switches at once.
        Toggle(resources, sound, "CornerFullscreen", 5, "corner.fullscreen", PlayPreferences.FullscreenKey, p => p.Fullscreen, (p, v) =>
        {
            p.Fullscreen = v;
            window.Fullscreen = v;
        });

        var play = Section(panel, "CornerPlay", Column, "corner.play");
        // The range starts at 0, so this slider takes the format with a word for zero: 0 reads as
        // the "off" text and 3 as "3 s". The other two sliders in seconds start at 0.5 and use the
        // plain format, where 1.5 reads "1,5 s" in Czech and "1.5 s" otherwise.
        Slider(resources, play, "CornerPeek", 0, "corner.peek", PlayPreferences.PeekSecondsKey, 0f, 5f, 1f, p => p.PeekSeconds, (p, v) => p.PeekSeconds = v, CornerFormat.SecondsOrOff);
        Slider(resources, play, "CornerMismatch", 1, "corner.mismatch", PlayPreferences.MismatchLookSecondsKey, 0.5f, 3f, 0.5f, p => p.MismatchLookSeconds, (p, v) => p.MismatchLookSeconds = v, CornerFormat.Seconds);
        Toggle(resources, play, "CornerAdaptive", 2, "corner.adaptive", PlayPreferences.AdaptiveDifficultyKey, p => p.AdaptiveDifficulty, (p, v) => p.AdaptiveDifficulty = v);
        Toggle(resources, play, "CornerScanning", 3, "corner.scanning", PlayPreferences.SwitchScanningKey, p => p.SwitchScanning, (p, v) => p.SwitchScanning = v);
        Slider(resources, play, "CornerScanPace", 4, "corner.scanPace", PlayPreferences.ScanPaceSecondsKey, 0.5f, 5f, 0.5f, p => p.ScanPaceSeconds, (p, v) => p.ScanPaceSeconds = v, CornerFormat.Seconds);

        var resetButton = Pill(resources, panel, "CornerReset", "Pill340", new Vector2(-200, -215), new Vector2(340, 64), Warning, "corner.reset", 28);
        var quit = Pill(resources, panel, "CornerQuit", "Pill240", new Vector2(230, -215), new Vector2(240, 64), Secondary, "corner.quit", 28);
        // Quitting is wired straight to the window. The reset button gets no handler here; it is
        // passed to ProgressReset together with the dialog's two answers.
        quit.Clicked += window.Quit;

        var status = Label(canvas, "CornerStatus", string.Empty, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(900, 40), 26, Color.White, TextAnchor.MiddleCenter);
        // Sits on the canvas and not on the dialog's shade, so it does not depend on the shade
        // being active. It has to exist before Dialog is called, which sets its yes, no and dialog
        // fields.
        var reset = canvas.AddComponent<ProgressReset>();
        reset.open = resetButton;
        reset.status = status;
        Dialog(resources, canvas, reset);
    }

    /// <summary>
    /// Children are placed from the section's centre, so the same x offsets serve both columns. The
    /// title's left edge, at -570 / 2 = -285, lines up with the row labels', at -155 - 130 = -285.
    /// </summary>
    private static GameObject Section(GameObject panel, string name, float x, string titleKey)
    {
        var section = SceneKit.Element(panel, name, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(570, 540));
        Label(section, name + "Title", titleKey, new Vector2(0.5f, 0.5f), new Vector2(0, 232), new Vector2(570, 50), 32, Accent, TextAnchor.MiddleLeft);
        return section;
    }

    /// <summary>
    /// Centre of a row's element within its section. Y points up, so higher row numbers lie lower:
    /// row 2 is at 176 - 128 = 48.
    /// </summary>
    private static Vector2 Row(int row, float x) => new(x, FirstRow - (row * RowStep));

    private static void RowLabel(GameObject section, string name, int row, string key) =>
        Label(section, name + "Label", key, new Vector2(0.5f, 0.5f), Row(row, -155), new Vector2(260, 64), 25, Ink, TextAnchor.MiddleLeft);

    /// <summary>
    /// Places one row and connects it to a preference through the delegates: read takes the value
    /// out of PlayPreferences, write puts a new one in, and format turns it into text for the given
    /// language. Across the row, the label ends at -25, minus covers -23 to 33, the track 41 to 221
    /// and plus 229 to 285, so widening one piece means moving its neighbours.
    /// </summary>
    private static void Slider(ResourceStore resources, GameObject section, string name, int row, string labelKey, string key, float min, float max, float step,
        Func<PlayPreferences, float> read, Action<PlayPreferences, float> write, Func<string, float, string> format)
    {
        RowLabel(section, name, row, labelKey);

        // Made before its buttons, so a press changes the value before the button clicks: the effects slider's click is heard at its new volume.
        var slider = section.CreateChild(name).AddComponent<CornerSlider>();
        var minus = SceneKit.ImageButton(section, name + "Minus", new Vector2(0.5f, 0.5f), Row(row, 5), new Vector2(56, 56), resources.LoadSprite("Sprites/Corner/Minus"));
        var plus = SceneKit.ImageButton(section, name + "Plus", new Vector2(0.5f, 0.5f), Row(row, 257), new Vector2(56, 56), resources.LoadSprite("Sprites/Corner/Plus"));
        minus.GameObject.AddComponent<PressFeedback>();
        plus.GameObject.AddComponent<PressFeedback>();
        var track = SceneKit.ImageButton(section, name + "Track", new Vector2(0.5f, 0.5f), Row(row, 131), new Vector2(180, 56), resources.LoadSprite("Sprites/Corner/Pill180"));
        track.GetComponent<Image>()!.Color = Track;
        // The share of the track's width that the dots cover, 140 / 180 or about 0.78. The 180
        // repeats the width given to the track button above, so the two must change together.
        track.GameObject.AddComponent<SliderTrack>().span = DotSpan / 180f;
        track.GameObject.AddComponent<PressFeedback>();
        // Raised by 8 so that its lower edge, at 8 - 17 = -9, stays just above the dots, whose
        // tops are at -15 + 4.5 = -10.5.
        var value = SceneKit.Element(track.GameObject, name + "Value", new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(170, 34));
        var valueText = SceneKit.AddText(value, string.Empty, 24, Ink);

        slider.key = key;
        slider.min = min;
        slider.max = max;
        slider.step = step;
        slider.read = read;
        slider.write = write;
        slider.format = format;
        slider.minus = minus;
        slider.plus = plus;
        slider.track = track;
        slider.valueText = valueText;
        slider.dotLit = Accent;
        slider.dotUnlit = Off;
        // Read only after min, max and step are assigned. At least two steps are needed: with one,
        // the spacing would be a division by zero and the dot's position not a number. With 11
        // steps the spacing is 14, and the dots run from -70 to 70.
        var steps = slider.Steps;
        var spacing = DotSpan / (steps - 1);
        for (var i = 0; i < steps; i++)
        {
            var dot = SceneKit.Element(track.GameObject, name + "Dot" + i, new Vector2(0.5f, 0.5f), new Vector2((-DotSpan / 2) + (i * spacing), -15), new Vector2(9, 9));
            var image = SceneKit.AddImage(dot, resources.LoadSprite("Sprites/Corner/Dot"));
            image.RaycastTarget = false;
            // Added from left to right, so a dot's index in the list follows its place on the
            // track.
            slider.dots.Add(image);
        }
    }

    private static void Toggle(ResourceStore resources, GameObject section, string name, int row, string labelKey, string key, Func<PlayPreferences, bool> read, Action<PlayPreferences, bool> write)
    {
        RowLabel(section, name, row, labelKey);
        var button = SceneKit.ImageButton(section, name, new Vector2(0.5f, 0.5f), Row(row, 131), new Vector2(180, 56), resources.LoadSprite("Sprites/Corner/Pill180"));
        button.GameObject.AddComponent<PressFeedback>();
        var text = SceneKit.AddText(SceneKit.Element(button.GameObject, name + "State", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 50)), string.Empty, 26, Color.White);
        // Lives on the button itself, as the row has only one, whereas a slider has three buttons
        // and gets an object of its own.
        var toggle = button.GameObject.AddComponent<CornerToggle>();
        toggle.key = key;
        toggle.read = read;
        toggle.write = write;
        toggle.stateText = text;
        toggle.plate = button.GetComponent<Image>();
        toggle.onColor = Accent;
        // Darker than the Off used for unlit dots, because white text is drawn on this plate.
        toggle.offColor = new Color(0.52f, 0.57f, 0.64f);
    }

    /// <summary>
    /// Two pills share the row, covering 1 to 131 and 153 to 283. Both start with a white tint,
    /// which leaves the plate's sprite as drawn; the colours that tell the chosen language from the
    /// other go to LanguageChoice.
    /// </summary>
    private static void Language(ResourceStore resources, GameObject section, int row)
    {
        RowLabel(section, "CornerLanguage", row, "corner.language");
        var czech = Pill(resources, section, "CornerCzech", "Pill130", Row(row, 66), new Vector2(130, 56), Color.White, "corner.czech", 25);
        var english = Pill(resources, section, "CornerEnglish", "Pill130", Row(row, 218), new Vector2(130, 56), Color.White, "corner.english", 25);
        var choice = section.CreateChild("CornerLanguage").AddComponent<LanguageChoice>();
        choice.czech = czech;
        choice.english = english;
        choice.chosenColor = Accent;
        choice.otherColor = new Color(0.52f, 0.57f, 0.64f);
    }

    /// <summary>
    /// Completes the given ProgressReset with the two answers and the shade that holds them. Build
    /// calls it last, so the shade is added to the canvas after the panel and the status line.
    /// </summary>
    private static void Dialog(ResourceStore resources, GameObject canvas, ProgressReset reset)
    {
                var shade = SceneKit.Stretched(canvas, "CornerResetDialog");
        // Stays a raycast target, unlike the box on top of it, so a press beside the answers meets
        // the shade and not the controls beneath.
        SceneKit.AddImage(shade, null, new Color(0.1f, 0.13f, 0.18f, 0.6f));
        var box = SceneKit.Element(shade, "CornerResetBox", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 300));
        SceneKit.AddImage(box, resources.LoadSprite("Sprites/Corner/Dialog")).RaycastTarget = false;
        Label(box, "CornerResetQuestion", "corner.resetQuestion", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(580, 110), 30, Ink, TextAnchor.MiddleCenter);
        reset.yes = Pill(resources, box, "CornerResetYes", "Pill240", new Vector2(-135, -80), new Vector2(240, 64), Warning, "corner.resetYes", 26);
        reset.no = Pill(resources, box, "CornerResetNo", "Pill240", new Vector2(135, -80), new Vector2(240, 64), Secondary, "corner.resetNo", 26);
        reset.dialog = shade;
    }

    /// <summary>
    /// Makes a tinted button with a centred label of the same size, and leaves the click to the
    /// caller. The plate's number matches the width in each call, such as "Pill240" with 240, so a
    /// new width calls for a matching sprite.
    /// </summary>
    private static Button Pill(ResourceStore resources, GameObject parent, string name, string plate, Vector2 position, Vector2 size, Color color, string key, float fontSize)
    {
        var button = SceneKit.ImageButton(parent, name, new Vector2(0.5f, 0.5f), position, size, resources.LoadSprite("Sprites/Corner/" + plate));
        button.GetComponent<Image>()!.Color = color;
        button.GameObject.AddComponent<PressFeedback>();
        Label(button.GameObject, name + "Text", key, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, Color.White, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>
    /// Takes a text key, not words: the text starts empty and the key goes to the CornerText on the
    /// same element. That component is returned so a caller can keep it, as Build does for the
    /// status line, which begins with an empty key.
    /// </summary>
    private static CornerText Label(GameObject parent, string name, string key, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor alignment)
    {
        var element = SceneKit.Element(parent, name, anchor, position, size);
        SceneKit.AddText(element, string.Empty, fontSize, color, alignment);
        var text = element.AddComponent<CornerText>();
        text.key = key;
        return text;
    }
}
