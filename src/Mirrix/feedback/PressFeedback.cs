using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Makes a press felt: a button shrinks a little while it is held and clicks when it fires; a world
/// object clicks when pressed. Sits beside the pressable's own components and changes nothing they do.
/// </summary>
public sealed class PressFeedback : Component
{
    public const string ClickPath = "AudioClips/Mirrix/Effects/button";
    public const float HeldScale = 0.9f;

    /// <summary>Off where the pressable already plays a sound of its own.</summary>
    public bool withSound = true;

    /// <summary>Whether a press does anything now, where the button's own switch does not say so; live unless set.</summary>
    public Func<bool>? isLive;

    private Button? button;
    private AudioSource? voice;
    private Vector3 restScale;
    private bool shrunk;

    protected override void OnCreate()
    {
        button = GetComponent<Button>();
        if (button != null)
        {
            button.Clicked += Click;
        }
    }

    protected override void OnFrame()
    {
        if (button == null)
        {
            return;
        }

        var held = button.Interactable && button.IsHeld && Live;
        if (held == shrunk)
        {
            return;
        }

        if (held)
        {
            restScale = Transform.LocalScale;
            Transform.LocalScale = restScale * HeldScale;
        }
        else
        {
            Transform.LocalScale = restScale;
        }

        shrunk = held;
    }

    protected override void OnDeactivate()
    {
        if (shrunk)
        {
            Transform.LocalScale = restScale;
            shrunk = false;
        }
    }

    protected override void OnPointerPress() => Click();

    private bool Live => isLive == null || isLive();

    private void Click()
    {
        if (!withSound || !Live)
        {
            return;
        }

        if (voice == null)
        {
            voice = AddComponent<AudioSource>();
            voice.Clip = Runtime.Resources.LoadAudioClip(ClickPath);
        }

        voice.Volume = PlayPreferences.Of(Runtime).EffectsVolume;
        voice.Play();
    }
}
