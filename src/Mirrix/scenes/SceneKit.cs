using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>The small pieces every scene is made of: the camera, canvases and user-interface elements.</summary>
internal static class SceneKit
{
    /// <summary>
    /// The world camera: at z = -10 looking at the z = 0 plane, 60 degrees of vertical view. Every scene has
    /// one, so the keyboard and switch focus and the progress keeper come with it (the run keeps the first of each).
    /// </summary>
    public static GameObject Camera(SceneContent scene, Color background, bool resizeView = true)
    {
        FocusNavigator.AddTo(scene);
        ProgressKeeper.AddTo(scene);
        var camera = scene.Root("Main Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        var c = camera.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.BackgroundColor = background;
        if (resizeView)
        {
            camera.AddComponent<ResizeView>();
        }

        return camera;
    }

    public static GameObject Canvas(SceneContent scene, string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = scene.Root(name);
        canvas.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A user-interface rectangle anchored at one point of its parent.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var element = parent.CreateChild(name);
        var rect = element.AddComponent<RectTransform>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return element;
    }

    /// <summary>A user-interface rectangle stretched over its parent.</summary>
    public static GameObject Stretched(GameObject parent, string name)
    {
        var element = parent.CreateChild(name);
        var rect = element.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return element;
    }

    public static Image AddImage(GameObject element, Sprite? sprite, Color? color = null)
    {
        var image = element.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        return image;
    }

    public static Text AddText(GameObject element, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = element.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>An image button; the click handlers are bound by the scene.</summary>
    public static Button ImageButton(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite)
    {
        var element = Element(parent, name, anchor, position, size);
        AddImage(element, sprite);
        return element.AddComponent<Button>();
    }

    /// <summary>A world sprite at a position.</summary>
    public static SpriteRenderer WorldSprite(GameObject gameObject, Sprite? sprite, int order = 0)
    {
        var renderer = gameObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }
}
