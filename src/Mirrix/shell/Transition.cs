/*
 * Drives the alpha of a child Image from a start value to a target. Fade sets the direction and
 * the starting alpha, then either lets OnFrame step at once or waits for AfterPreDelay to allow
 * it. When the target is reached, OnFrame stops stepping and schedules AfterPostDelay, which
 * raises the event matching the last requested type.
 */
using Mirrix.Engine;
using Vantorel.Events;

namespace Vantorel;

/// <summary>
/// A full-screen overlay that fades between transparent and opaque black, one fixed step per frame, then
/// announces the end of the fade on <see cref="TransitionEvent"/>.
/// </summary>
public sealed class Transition : Component, IChannelHost
{
    private Type type = Type.FADE_IN;

    private Image? overlay;

    private Color color;

    private bool progress;

    private float step;

    private float current;

    private float target = 1f;

    private readonly float preDelayDuration = 0.5f;

    private readonly float postDelayDuration = 0.1f;

    public enum Type
    {
        FADE_IN = 0,
        FADE_OUT = 1,
    }

    static string IChannelHost.MissingHostMessage => "Transition object is not exist!";

    static LogLevel IChannelHost.MissingHostLevel => LogLevel.Error;

    static bool IChannelHost.ReportsAttachFailure => false;

    public void Fade(Type type, bool preDelay)
    {
        this.type = type;
        switch (type)
        {
            case Type.FADE_IN:
                step = 0.05f;
                current = 0f;
                target = 1f;
                break;
            case Type.FADE_OUT:
                step = 0.03f;
                current = 1f;
                target = 0f;
                break;
        }

        // Drawn before any delay, so the overlay already shows the fade's starting alpha while it
        // waits.
        UpdateOverlay();
        if (preDelay)
        {
            Schedule(nameof(AfterPreDelay), preDelayDuration);
        }
        else
        {
            progress = true;
        }
    }

    static Component? IChannelHost.FindChannelHost(Runtime runtime) => runtime.FindFirstOfType<Transition>();

    protected override void OnCreate()
    {
        overlay = GetComponentInChildren<Image>();
        color = new Color(0f, 0f, 0f, 1f);
        UpdateOverlay();
    }

    protected override void OnFrame()
    {
        if (!progress)
        {
            return;
        }

        UpdateProgress();
        UpdateOverlay();

        // The snap in UpdateProgress lands exactly on the target, so equality is the end test.
        if (current == target)
        {
            // Cleared first, so later frames return early and the end is scheduled only once per
            // fade.
            progress = false;
            Schedule(nameof(AfterPostDelay), postDelayDuration);
        }
    }

    private void UpdateOverlay()
    {
        color = color with { A = current };
        // There is no overlay before OnCreate or without a child Image. The alpha is still kept in
        // current, and OnCreate draws it once the Image is found.
        if (overlay != null)
        {
            overlay.Color = color;
        }
    }

    private void UpdateProgress()
    {
        if (current < target)
        {
            current += step;
        }
        else if (current > target)
        {
            current -= step;
        }

        // Snaps when less than one step remains, which prevents overshoot. Fading out by 0.03,
        // frame 32 leaves about 0.04 and goes on; frame 33 leaves about 0.01, which becomes
        // exactly 0.
        if (target - step < current && current < target + step)
        {
            current = target;
        }
    }

    private void AfterPreDelay() => progress = true;

    private void AfterPostDelay()
    {
        switch (type)
        {
            case Type.FADE_IN:
                TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_IN_COMPLETE, new TransitionEvent.Response());
                break;
            case Type.FADE_OUT:
                TransitionEvent.InvokeEvent(TransitionEvent.Type.FADE_OUT_COMPLETE, new TransitionEvent.Response());
                break;
        }
    }
}
