using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

/// <summary>Builds one-scene runs with a canvas, and user-interface objects placed by their centre.</summary>
internal static class UiScenes
{
    private static readonly Sprite FieldSprite = new("field", 300, 40);

    public static HeadlessHost Host(Action<SceneContent, GameObject> build, int width = 1280, int height = 720)
    {
        var host = new HeadlessHost(
            [new SceneDefinition("UI", s =>
            {
                var canvas = s.Root("Canvas");
                canvas.AddComponent<Canvas>();
                build(s, canvas);
            })],
            new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        host.Start();
        host.Step();
        return host;
    }

    /// <summary>A child anchored at the parent's centre, its pivot at its own centre.</summary>
    public static GameObject Element(this GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<RectTransform>().SizeDelta = size;
        child.Transform.LocalPosition = new Vector3(position, 0);
        return child;
    }

    /// <summary>A child stretched over its parent.</summary>
    public static GameObject Stretched(this GameObject parent, string name)
    {
        var child = parent.CreateChild(name);
        var rect = child.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return child;
    }

    public static Button AddButton(this GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var gameObject = parent.Element(name, position, size);
        gameObject.AddComponent<Image>();
        return gameObject.AddComponent<Button>();
    }

    /// <summary>A field with a background image, a text child and a placeholder child, as a scene lays one out.</summary>
    public static InputField AddInputField(this GameObject parent, string name, Vector2 position, Vector2 size)
    {
        var gameObject = parent.Element(name, position, size);
        gameObject.AddComponent<Image>().Sprite = FieldSprite;
        var field = gameObject.AddComponent<InputField>();
        var text = gameObject.Stretched(name + " Text").AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleLeft;
        text.FontSize = 20;
        text.Color = Color.Black;
        var placeholder = gameObject.Stretched(name + " Placeholder").AddComponent<Text>();
        placeholder.Alignment = TextAnchor.MiddleLeft;
        placeholder.FontSize = 20;
        placeholder.Value = "Přezdívka";
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>The one draw command an object made in the last frame (of that kind, when given).</summary>
    public static DrawCommand DrawnBy(this HeadlessHost host, string objectName, DrawKind? kind = null)
    {
        var found = host.LastFrame.For(objectName).Where(c => kind == null || c.Kind == kind).ToList();
        return Assert.Single(found);
    }

    public static Vector2 CenterOf(this HeadlessHost host, string objectName) =>
        UiLayout.ScreenRectOf(host.Runtime.FindObject(objectName)!)!.Value.Center;

    public static void AssertClose(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
