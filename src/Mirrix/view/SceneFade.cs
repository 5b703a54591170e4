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

    // The fade to black moves one fixed step a frame and takes this many frames.
    private const int DarkenFrames = 19;

    private GameObject? overlay;
    private Transition? transition;
    private Action<TransitionEvent.Response>? endHandler;
    private Action<BoardResult>? wonHandler;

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
        transition = GetComponent<Transition>()!;
        endHandler = Ended;
        wonHandler = Won;
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, endHandler);
        BoardEvents.BoardWon += wonHandler;
        transition.Fade(Transition.Type.FADE_OUT, preDelay: false);
    }

    protected override void OnDestroyed() => BoardEvents.BoardWon -= wonHandler;

    /// <summary>
    /// A won board's cards fly out and the next board is dealt at once: the screen darkens as the last card leaves,
    /// so the next board comes in from black without a cut. The deal itself waits for nothing.
    /// </summary>
    private void Won(BoardResult result)
    {
        var pairs = Math.Max(1, result.Pairs);
        var lastCardGone = AppConfig.completedDelay + (AppConfig.allCardsShow * (pairs - 1) / pairs) + CardTemplate.MoveOutSeconds;
        var darkening = DarkenFrames * MathF.Max(Runtime.Time.UnscaledDeltaTime, 1f / 240f);
        Schedule(nameof(Darken), MathF.Max(0f, lastCardGone - darkening));
    }

    private void Darken()
    {
        overlay?.SetActive(true);
        transition!.Fade(Transition.Type.FADE_IN, preDelay: false);
    }

    private void Ended(TransitionEvent.Response response)
    {
        TransitionEvent.RemoveEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, endHandler!);
        overlay?.SetActive(false);
    }
}
