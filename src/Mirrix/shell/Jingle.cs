using Mirrix.Engine;

namespace Vantorel.Animation;

/// <summary>
/// The start-up scene's intro: plays the site's jingle animation with its sound, or skips it on a tap or
/// click, and then loads the next scene by build index.
/// </summary>
public sealed class Jingle : Component
{
    public Playback playback;

    private Animator? animator;

    private AudioSource? audioSource;

    public enum Playback
    {
        DEFAULT = 0,
        DISABLED = 1,
        ALWAYS = 2,
    }

    public void JingleComplete_AnimCallback() => StopAnimation();

    internal void StopAnimation()
    {
        CancelScheduled();
        audioSource?.Stop();
        animator?.Stop();
        LoadNextScene();
    }

    protected override void OnCreate()
    {
        animator = GetComponentInChildren<Animator>();
        audioSource = GetComponentInChildren<AudioSource>();

        // An earlier scene may have paused time; the jingle and its timed start need it running.
        Runtime.Time.TimeScale = 1f;
    }

    protected override void OnFirstFrame()
    {
        if (playback == Playback.DEFAULT && Runtime.IsEditor)
        {
            LoadNextScene();
        }
        else if (playback is Playback.DEFAULT or Playback.ALWAYS)
        {
            Schedule(nameof(PlayAfterDelay), 0.1f);
        }
        else
        {
            LoadNextScene();
        }
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var skip = Runtime.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer
            ? input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began
            : input.GetMouseButtonDown(0);
        if (skip)
        {
            StopAnimation();
        }
    }

    private void PlayAfterDelay()
    {
        animator?.Play("Jingle");
        audioSource?.Play();
    }

    private void LoadNextScene() => Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.BuildIndex + 1);
}
