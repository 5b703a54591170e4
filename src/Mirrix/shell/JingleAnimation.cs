using Mirrix.Engine;

namespace Vantorel.Animation;

/// <summary>Sits on the object that plays the jingle animation and relays the animation's end to the jingle.</summary>
public sealed class JingleAnimation : Component
{
    private Jingle? jingle;

    protected override void OnCreate() => jingle = GetComponentInParent<Jingle>();

    // Called by the animation event at the end of the jingle.
    private void Anim_JingleComplete() => jingle?.StopAnimation();
}
