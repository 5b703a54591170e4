using System.Numerics;
using Mirrix.Engine;
using Vantorel;
using Vantorel.Animation;

namespace Mirrix;

/// <summary>
/// The start-up scene (build index 0): tells the host page the app is ready and plays the site's logo
/// jingle, which a tap or click skips; then the next scene by build index loads.
/// </summary>
internal static class StartScene
{
    public const string Name = "Start";
    public const float JingleSeconds = 2.5f;

    public static SceneDefinition Create(Jingle.Playback playback) => new(Name, scene => Build(scene, playback));

    private static void Build(SceneContent scene, Jingle.Playback playback)
    {
        var resources = scene.Runtime.Resources;
        SceneKit.Camera(scene, new Color(1f, 0.97f, 0.88f), resizeView: false);
        scene.Root("TolbinStartup").AddComponent<TolbinStartup>();

        var canvas = SceneKit.Canvas(scene, "Jingle");
        var jingle = canvas.AddComponent<Jingle>();
        jingle.playback = playback;
        var logo = SceneKit.Element(canvas, "Logo", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(512, 512));
        SceneKit.AddImage(logo, resources.LoadSprite("Sprites/Tolbin/Logo"), new Color(1, 1, 1, 0));
        logo.Transform.LocalScale = Vector3.Zero;
        var animator = logo.AddComponent<Animator>();
        animator.AddState("Jingle", LogoClip());
        logo.AddComponent<JingleAnimation>();
        logo.AddComponent<AudioSource>().Clip = resources.LoadAudioClip("AudioClips/Tolbin/jingle");
    }

    /// <summary>The logo bounces in with a little wobble, rests, and fades away as the jingle ends.</summary>
    private static AnimationClip LogoClip() => new AnimationClip("Jingle", JingleSeconds)
        .Key(string.Empty, AnimatedProperty.ScaleX, (0f, 0f), (0.45f, 1.15f), (0.7f, 0.95f), (0.9f, 1f), (2.1f, 1f), (2.5f, 0.9f))
        .Key(string.Empty, AnimatedProperty.ScaleY, (0f, 0f), (0.45f, 1.15f), (0.7f, 0.95f), (0.9f, 1f), (2.1f, 1f), (2.5f, 0.9f))
        .Key(string.Empty, AnimatedProperty.Rotation, (0f, -20f), (0.45f, 6f), (0.7f, -3f), (0.9f, 0f))
        .Key(string.Empty, AnimatedProperty.ColorA, (0f, 0f), (0.2f, 1f), (2.1f, 1f), (2.5f, 0f))
        .Event(JingleSeconds, "Anim_JingleComplete");
}
