/*
 * Builds the album page as a set of empty places and then hands them to one Album component.
 * Create only wraps Build in a SceneDefinition, so nothing is made until that definition's
 * delegate runs. Build goes from the camera to the framed canvas, the home button and the places,
 * and adds the fade last. The texts start empty, since no count, set or sticker is decided here.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>"Album": the stickers earned, one page per picture set, with a way home.</summary>
internal static class AlbumScene
{
    public const string Name = "Album";

    public static SceneDefinition Create(int homeIndex) => new(Name, scene => Build(scene, homeIndex));

    private static void Build(SceneContent scene, int homeIndex)
    {
        var resources = scene.Runtime.Resources;
        SceneKit.Camera(scene, new Color(0.98f, 0.93f, 0.82f));
        var canvas = InterfaceScale.Frame(SceneKit.Canvas(scene));
        var home = SceneKit.ImageButton(canvas, "ButtonHome", new Vector2(0, 1), new Vector2(80, -80), new Vector2(120, 120), resources.LoadSprite("Sprites/Mirrix/ButtonHome"));
        home.GameObject.AddComponent<PressFeedback>();
        home.GameObject.AddComponent<FocusBack>();
        home.Clicked += () => scene.Runtime.Scenes.LoadScene(homeIndex);

        var title = SceneKit.Element(canvas, "AlbumTitle", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(700, 80));
        var count = SceneKit.Element(canvas, "AlbumCount", new Vector2(1, 1), new Vector2(-40, -70), new Vector2(240, 80), new Vector2(1, 0.5f));
        // With its pivot on the left, this column spans 14 to 190 units from the frame's left
        // edge, while the page spans 30 to 1090 from the right. 190 + 1090 = 1280, so on a
        // narrower frame the two overlap.
        var tabs = SceneKit.Element(canvas, "AlbumSets", new Vector2(0, 0.5f), new Vector2(14, -60), new Vector2(176, 580), new Vector2(0, 0.5f));
        var times = SceneKit.Element(canvas, "AlbumTimes", new Vector2(0.5f, 1), new Vector2(80, -140), new Vector2(1000, 46));
        var page = SceneKit.Element(canvas, "AlbumPage", new Vector2(1, 0.5f), new Vector2(-30, -85), new Vector2(1060, 510), new Vector2(1, 0.5f));

        var album = scene.Root("Album").AddComponent<Album>();
        album.title = SceneKit.AddText(title, string.Empty, 52, new Color(0.45f, 0.28f, 0.12f));
        album.count = SceneKit.AddText(count, string.Empty, 40, new Color(0.45f, 0.28f, 0.12f), TextAnchor.MiddleRight);
        album.times = SceneKit.AddText(times, string.Empty, 30, new Color(0.45f, 0.28f, 0.12f));
        album.tabs = tabs;
        album.page = page;
        album.place = resources.LoadSprite("Sprites/Mirrix/StickerPlace");
        album.voice = album.GameObject.AddComponent<AudioSource>();
        SceneFade.Add(scene);
    }
}
