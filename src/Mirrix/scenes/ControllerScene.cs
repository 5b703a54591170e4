/*
 * Assembles the touch-control scene in code, with no state of its own: Create hands Build to the
 * scene definition, and Build lays out everything under one canvas plus two root objects. The
 * parts are joined by plain references, so each component is made before the one that receives it:
 * the controller before the character, the stick before the layout switch, the how-to before its
 * starter. Pad and HowToClip supply the repeated pieces, a touch area and a hint animation.
 */
using System.Numerics;
using GameInputController;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// A developer's scene for the touch stick and the direction controller: the pads with their skins, a
/// character to steer with the arrow keys, space and the pads, a switch between the stick's layouts,
/// and the four how-to animations.
/// </summary>
internal static class ControllerScene
{
    public const string Name = "Controller";

    public static SceneDefinition Create() => new(Name, Build);

    private static void Build(SceneContent scene)
    {
        var resources = scene.Runtime.Resources;
        SceneKit.Camera(scene, new Color(0.62f, 0.85f, 0.62f));

        var canvas = SceneKit.Canvas(scene);
        var controllerObject = SceneKit.Stretched(canvas, "GameController");
        var pads = SceneKit.Stretched(controllerObject, "Pads");
        // The two pads split the width at 0.5 and stop at 0.8 of the height, which leaves the top
        // fifth of the screen to the layout button.
        Pad(pads, "Stick", new Vector2(0, 0), new Vector2(0.5f, 0.8f));
        Pad(pads, "Trigger", new Vector2(0.5f, 0), new Vector2(1, 0.8f));
        var stick = controllerObject.AddComponent<TouchController>();
        stick.spriteHandleDefault = resources.LoadSprite("Sprites/Controller/HandleDefault");
        stick.spriteHandleDirection = resources.LoadSprite("Sprites/Controller/HandleDirection");
        stick.spriteTriggerPress = resources.LoadSprite("Sprites/Controller/TriggerPress");
        var controller = controllerObject.AddComponent<GameController>();
        controller.active = false;

        var character = scene.Root("Character");
        SceneKit.WorldSprite(character, resources.LoadSprite("Sprites/Controller/Character"), order: 5);
        character.AddComponent<DemoCharacter>().controller = controller;

        var layout = SceneKit.ImageButton(canvas, "Layout", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(260, 80), null);
        layout.GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.85f);
        var label = SceneKit.Element(layout.GameObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 80));
        var layoutSwitch = layout.GameObject.AddComponent<DemoLayoutSwitch>();
        layoutSwitch.stick = stick;
        layoutSwitch.label = SceneKit.AddText(label, string.Empty, 34, new Color(0.2f, 0.3f, 0.2f));
        layout.GameObject.AddComponent<PressFeedback>();
        layout.Clicked += layoutSwitch.Next;

        var howTo = SceneKit.Element(canvas, "HowTo", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(300, 300));
        // This invisible 300 by 300 box lies over both pads, so it and the hand must not catch
        // touches meant for them.
        SceneKit.AddImage(howTo, null, new Color(1, 1, 1, 0)).RaycastTarget = false;
        var hand = SceneKit.Element(howTo, "Hint", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        SceneKit.AddImage(hand, resources.LoadSprite("Sprites/Controller/HandleDirection")).RaycastTarget = false;
        var component = howTo.AddComponent<HowTo>();
        component.scene = HowTo.Scene.Overland;
        var animator = howTo.AddComponent<Animator>();
        // HowToClip reads the ending of these names, so renaming a state can change its animation
        // as well.
        foreach (var state in new[] { "TouchOverland", "KeyboardOverland", "TouchWater", "KeyboardWater" })
        {
            animator.AddState(state, HowToClip(state));
        }

        scene.Root("HowToStarter").AddComponent<DemoHowToStarter>().howTo = component;
    }

    private static void Pad(GameObject pads, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var pad = pads.CreateChild(name);
        var rect = pad.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        // With no extra size the pad fills exactly the span between its anchors, whatever the
        // screen size.
        rect.SizeDelta = Vector2.Zero;
        var skin = SceneKit.Element(pad, "Skin", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        SceneKit.AddImage(skin, null).RaycastTarget = false;
        // Fully transparent: it gives the pad a surface to touch over its whole area, while the
        // skin only shows the picture.
        SceneKit.AddImage(pad, null, new Color(1, 1, 1, 0));
        pad.AddComponent<TouchInput>();
    }

    /// <summary>A hint that nods in the direction of play, then fades away; its end switches the controller on.</summary>
    private static AnimationClip HowToClip(string name)
    {
        // "TouchWater" holds the hint at 90 degrees for the whole clip, "TouchOverland" at 0.
        var water = name.EndsWith("Water", StringComparison.Ordinal);
        var turn = water ? 90f : 0f;
        // The "Hint" tracks find the hand by its object name, so both must change together. It
        // nods twice, peaking at 0.4 and 1.2 seconds, and is back at rest at 1.6, when the fade
        // begins.
        return new AnimationClip(name, 2f)
            .Key("Hint", AnimatedProperty.Rotation, (0f, turn), (2f, turn))
            .Key("Hint", AnimatedProperty.PositionY, (0f, 0f), (0.4f, 30f), (0.8f, 0f), (1.2f, 30f), (1.6f, 0f))
            .Key("Hint", AnimatedProperty.ColorA, (0f, 0f), (0.2f, 1f), (1.6f, 1f), (2f, 0f))
            .Event(2f, nameof(HowTo.HowToFinished));
    }
}
