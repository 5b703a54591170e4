/*
 * Asks whether progress stays on the device and passes the answer to ProgressKeeper. Show builds
 * the canvas, shade, panel and two buttons, then adds the component and fills its text fields.
 * While it lives, the prompt listens to PlayPreferences and rewrites its texts when the language
 * changes. Either button ends in Answer, which reports the choice and destroys the whole object.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// The question after a logout: does the child's progress stay on this device? A parent answers; until then
/// it covers the home screen, and it comes back at the next start if nobody answered.
/// </summary>
public sealed class KeepPrompt : Component
{
    public const string ObjectName = "KeepPrompt";

    private static readonly Color Ink = new(0.18f, 0.22f, 0.3f);

    private Text? question;
    private Text? keep;
    private Text? forget;

    /// <summary>Shows the question in the scene on screen, once.</summary>
    public static void Show(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // A prompt still alive makes this call do nothing, so questions do not stack up.
        if (runtime.FindFirstOfType<KeepPrompt>().IsAlive())
        {
            return;
        }

        var root = runtime.Spawn(new GameObject(ObjectName));
        root.AddComponent<Canvas>().SortingOrder = 200;
        var shade = SceneKit.Stretched(root, "Shade");
        SceneKit.AddImage(shade, null, new Color(0.1f, 0.12f, 0.18f, 0.6f));
        var panel = SceneKit.Element(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 360));
        SceneKit.AddImage(panel, null, Color.White);
        var text = SceneKit.Element(panel, "Question", new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(580, 150));
        var prompt = root.AddComponent<KeepPrompt>();
        prompt.question = SceneKit.AddText(text, string.Empty, 32, Ink);
        // The buttons' centres are 300 apart and each is 260 wide, which leaves a gap of 40.
        prompt.keep = Choice(panel, "ButtonKeepOnDevice", new Vector2(-150, -100), new Color(0.2f, 0.55f, 0.45f), () => prompt.Answer(true));
        prompt.forget = Choice(panel, "ButtonForgetOnDevice", new Vector2(150, -100), new Color(0.75f, 0.32f, 0.3f), () => prompt.Answer(false));
        // Must come last: ShowTexts writes to all three labels, which start empty and are null
        // until assigned above.
        prompt.ShowTexts();
    }

    protected override void OnCreate() => PlayPreferences.Of(Runtime).Changed += OnPreferenceChanged;

    protected override void OnDestroyed()
    {
        if (GameObject.Runtime is { } runtime)
        {
            // The preferences object is shared per store and can outlive this prompt; a handler
            // left on it would still be called after the prompt is gone.
            PlayPreferences.Of(runtime).Changed -= OnPreferenceChanged;
        }
    }

    /// <summary>
    /// Returns the label rather than the button, so ShowTexts can change its wording later.
    /// </summary>
    private static Text Choice(GameObject panel, string name, Vector2 position, Color color, Action answer)
    {
        var element = SceneKit.Element(panel, name, new Vector2(0.5f, 0.5f), position, new Vector2(260, 96));
        SceneKit.AddImage(element, null, color);
        var label = SceneKit.Element(element, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 90));
        var text = SceneKit.AddText(label, string.Empty, 30, Color.White);
        element.AddComponent<Button>().Clicked += answer;
        element.AddComponent<PressFeedback>();
        return text;
    }

    private void OnPreferenceChanged(string key)
    {
        if (key == PlayPreferences.LanguageKey)
        {
            ShowTexts();
        }
    }

    private void ShowTexts()
    {
        question!.Value = Texts.Get(Runtime, "album.keep.question");
        keep!.Value = Texts.Get(Runtime, "album.keep.yes");
        forget!.Value = Texts.Get(Runtime, "album.keep.no");
    }

    private void Answer(bool keepOnDevice)
    {
        // Without a keeper the answer goes nowhere, but the prompt still closes.
        ProgressKeeper.Instance?.AnswerKeep(keepOnDevice);
        GameObject.Destroy();
    }
}
