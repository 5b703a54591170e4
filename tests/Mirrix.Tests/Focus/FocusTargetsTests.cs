/*
 * Builds a small scene of world cards and canvas buttons and checks which of them FocusTargets
 * collects and in what order. Build places each object to try one rule, such as being covered,
 * being disabled or sharing a row, with World and Button creating the two kinds. The test steps
 * the host before collecting, so the scene is up when the targets are read.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Tests.Focus;

/// <summary>Targets are what a tap would reach, in reading order.</summary>
public sealed class FocusTargetsTests
{
    [Fact]
    public void Only_what_a_tap_would_reach_is_a_target_and_they_come_in_reading_order()
    {
        using var host = new HeadlessHost([new SceneDefinition("Targets", Build)], new HeadlessOptions());
        host.Start();
        host.Step(2);
        var targets = new FocusTargets();

        targets.Collect(host.Runtime, []);

        var names = Enumerable.Range(0, targets.Count).Select(i => targets[i].Object.Name).ToList();
        // Rows run from the top, each from the left, with buttons and cards in one order. Behind,
        // UnderPanel, Covered and Disabled are missing because a tap would not reach them.
        Assert.Equal(["TopLeft", "TallRight", "Lower", "Front", "Open"], names);

        // The second argument lists objects to pass over. Collecting again on the same instance
        // has to replace the earlier result, or Front would still be found.
        targets.Collect(host.Runtime, [host.Runtime.FindObject("Front")!]);
        Assert.DoesNotContain("Front", Enumerable.Range(0, targets.Count).Select(i => targets[i].Object.Name));
    }

    private static void Build(SceneContent scene)
    {
        var camera = scene.Root("Main Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();

        // Two cards on one place: the one drawn on top takes the tap.
        World(scene, "Behind", new Vector3(-3, -2, 0), order: 0);
        World(scene, "Front", new Vector3(-3, -2, 0), order: 5);
        World(scene, "Open", new Vector3(3, -2, 0), order: 0);
        // Ends up beneath the panel's sheet, so a canvas must hide world objects too, not only
        // other buttons.
        World(scene, "UnderPanel", new Vector3(3, 3, 0), order: 0);

        var canvas = scene.Root("Canvas");
        canvas.AddComponent<Canvas>();
        // Reaches from 270 to 330 in height. TallRight's middle at 290 falls inside that, Lower's
        // at 150 does not and starts the next row.
        Button(canvas, "TopLeft", new Vector2(-500, 300), new Vector2(100, 60));
        // Taller than its neighbour but its middle lies within the first one's height: the same row.
        Button(canvas, "TallRight", new Vector2(-200, 290), new Vector2(100, 160));
        Button(canvas, "Lower", new Vector2(-500, 150), new Vector2(100, 60));
        Button(canvas, "Covered", new Vector2(400, 300), new Vector2(100, 60));
        // Nothing lies over this button, so only the Interactable flag can keep it out.
        Button(canvas, "Disabled", new Vector2(0, 0), new Vector2(100, 60)).Interactable = false;

        // A panel over the top right corner: a tap there lands on it.
        var panel = scene.Root("Panel");
        panel.AddComponent<Canvas>().SortingOrder = 10;
        var sheet = panel.CreateChild("Sheet");
        var rect = sheet.AddComponent<RectTransform>();
        // With its position below, the sheet covers 50 to 550 across and 100 to 400 up. That hides
        // Covered completely and leaves TallRight, which ends at -150, in the open.
        rect.SizeDelta = new Vector2(500, 300);
        rect.AnchoredPosition = new Vector2(300, 250);
        sheet.AddComponent<Image>();
    }

    /// <summary>
    /// The collider gives a tap something to hit, and the sorting order decides which of two
    /// overlapping cards gets it.
    /// </summary>
    private static void World(SceneContent scene, string name, Vector3 position, int order)
    {
        var card = scene.Root(name);
        card.Transform.Position = position;
        card.AddComponent<SpriteRenderer>().SortingOrder = order;
        card.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
    }

    private static Button Button(GameObject canvas, string name, Vector2 position, Vector2 size)
    {
        var element = canvas.CreateChild(name);
        var rect = element.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        element.AddComponent<Image>();
        return element.AddComponent<Button>();
    }
}
