using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>The grown-up button on the home screen: small, in a corner, and it opens the parents' corner only after a 3 s hold.</summary>
internal static class CornerGate
{
    private const int RingDots = 12;
    private const float RingRadius = 48f;

    public static HoldGate Build(SceneContent scene, GameObject canvas, int cornerIndex)
    {
        var resources = scene.Runtime.Resources;
        var button = SceneKit.ImageButton(canvas, "ButtonGrownUp", new Vector2(0, 1), new Vector2(66, -66), new Vector2(72, 72), resources.LoadSprite("Sprites/Corner/ButtonGrownUp"));
        var gate = button.GameObject.AddComponent<HoldGate>();
        var dot = resources.LoadSprite("Sprites/Corner/Dot");
        for (var i = 0; i < RingDots; i++)
        {
            // Clockwise from the top, as a clock's hand fills it.
            var angle = i * MathF.Tau / RingDots;
            var place = new Vector2(MathF.Sin(angle) * RingRadius, MathF.Cos(angle) * RingRadius);
            var element = SceneKit.Element(button.GameObject, "Ring" + i, new Vector2(0.5f, 0.5f), place, new Vector2(12, 12));
            var image = SceneKit.AddImage(element, dot, Color.Clear);
            image.RaycastTarget = false;
            gate.ring.Add(image);
        }

        gate.Opened += () => scene.Runtime.Scenes.LoadScene(cornerIndex);
        return gate;
    }
}
