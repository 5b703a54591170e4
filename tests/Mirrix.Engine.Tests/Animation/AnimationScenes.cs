using Mirrix.Engine;

namespace Mirrix.Engine.Tests.Animation;

internal static class AnimationScenes
{
    /// <summary>A binary fraction of a second, so clip times add up exactly frame by frame.</summary>
    public const float FrameTime = 0.125f;

    /// <summary>One second moving x from 0 to 8 (one unit a frame), with events at its start, middle and end.</summary>
    public static AnimationClip Run(bool loop = false) => new AnimationClip("Run", 1f, loop)
        .Key("", AnimatedProperty.PositionX, (0f, 0f), (1f, 8f))
        .Event(0f, nameof(Recorder.Begin))
        .Event(0.5f, nameof(Recorder.Middle))
        .Event(1f, nameof(Recorder.End));

    /// <summary>Starts a one-scene run whose object "actor" carries a recorder and an animator set up by <paramref name="setUp"/>.</summary>
    public static HeadlessHost Start(Action<GameObject, Animator> setUp, out Animator animator, out Recorder recorder, float frameTime = FrameTime)
    {
        Animator? made = null;
        Recorder? journal = null;
        var host = new HeadlessHost([new SceneDefinition("Animation", s =>
        {
            var actor = s.Root("actor");
            journal = actor.AddComponent<Recorder>();
            made = actor.AddComponent<Animator>();
            setUp(actor, made);
        })], new HeadlessOptions { FrameTime = frameTime });
        host.Start();
        animator = made!;
        recorder = journal!;
        return host;
    }

    public static float X(this Component component) => component.Transform.LocalPosition.X;
}
