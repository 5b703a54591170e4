using Mirrix.Engine;
using Vantorel;

namespace Mirrix;

/// <summary>
/// A scene comes in from black through the shell's fade overlay. The scene is loaded at once and the overlay never
/// catches the pointer, so a fade costs input nothing: buttons and cards answer from the first frame, as without
/// it. When the fade has ended the overlay is switched off, so an idle scene draws nothing more for it.
/// </summary>
public sealed class SceneFade : Component
{
    /// <summary>Above every other canvas, the login menu's included.</summary>
    public const int SortingOrder = 1000;

    private GameObject? overlay;
    private Action<TransitionEvent.Response>? endHandler;

    /// <summary>True until the fade has ended and its overlay is off.</summary>
    public bool IsFading => overlay is { ActiveSelf: true };

    /// <summary>The fade's canvas with its full-screen overlay; the scene starts black and clears.</summary>
    public static SceneFade Add(SceneContent scene)
    {
        var canvas = SceneKit.Canvas(scene, "Fade", SortingOrder);
        var overlay = SceneKit.Stretched(canvas, "Overlay");
        SceneKit.AddImage(overlay, null, Color.Black).RaycastTarget = false;
        canvas.AddComponent<Transition>();
        var fade = canvas.AddComponent<SceneFade>();
        fade.overlay = overlay;
        return fade;
    }

    // Started in the creation step, so the scene's very first drawn frame is already black rather than a flash of it.
    protected override void OnCreate()
    {
        overlay ??= GetComponentInChildren<Image>()?.GameObject;
        endHandler = Ended;
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, endHandler);
        GetComponent<Transition>()!.Fade(Transition.Type.FADE_OUT, preDelay: false);
    }

    private void Ended(TransitionEvent.Response response)
    {
        TransitionEvent.RemoveEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, endHandler!);
        overlay?.SetActive(false);
    }
}
