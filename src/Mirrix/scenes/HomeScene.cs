using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>The home scene: the site's logo and a big play button that opens the picture-set grid.</summary>
internal static class HomeScene
{
    public const string Name = "Home";

    public static SceneDefinition Create(int menuIndex) => new(Name, scene => Build(scene, menuIndex));

    private static void Build(SceneContent scene, int menuIndex)
    {
        var resources = scene.Runtime.Resources;
        SceneKit.Camera(scene, new Color(0.55f, 0.82f, 0.95f), resizeView: false);
        var canvas = SceneKit.Canvas(scene);
        var logo = SceneKit.Element(canvas, "Logo", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(300, 300));
        SceneKit.AddImage(logo, resources.LoadSprite("Sprites/Tolbin/Logo")).SetNativeSize();
        var play = SceneKit.ImageButton(canvas, "Play", new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(200, 200), resources.LoadSprite("Sprites/Mirrix/ButtonPlay"));
        play.Clicked += () => scene.Runtime.Scenes.LoadScene(menuIndex);
    }
}
