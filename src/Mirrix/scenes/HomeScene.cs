using System.Numerics;
using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;

namespace Mirrix;

/// <summary>
/// The home scene (build index 1): the login menu, then the shell with the REST client (so the menu is
/// listening before the client announces itself), the site's logo and a big play button.
/// </summary>
internal static class HomeScene
{
    public const string Name = "Home";

    /// <summary>The scene is built from the settings once they have come; until then the load waits.</summary>
    public static SceneDefinition Create(Task<GameSettings> settings, int menuIndex) => new(Name, scene => Build(scene, Arrived(settings), menuIndex), settings);

    // The scene is never built before its settings are done, so nothing here waits on them.
    private static GameSettings Arrived(Task<GameSettings> settings) =>
        settings.IsCompleted ? settings.GetAwaiter().GetResult() : throw new InvalidOperationException("The home scene was built before its settings came.");

    private static void Build(SceneContent scene, GameSettings settings, int menuIndex)
    {
        var resources = scene.Runtime.Resources;
        SceneKit.Camera(scene, new Color(0.55f, 0.82f, 0.95f), resizeView: false);
        SettingsMenuView.Build(scene, settings.TolbinUrl);

        var shell = scene.Root("Tolbin");
        settings.ApplyTo(shell.AddComponent<RestAPI>());
        settings.ApplyTo(shell.AddComponent<Tolbin>());

        var canvas = InterfaceScale.Frame(SceneKit.Canvas(scene));
        var logo = SceneKit.Element(canvas, "Logo", new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(340, 340));
        SceneKit.AddImage(logo, resources.LoadSprite("Sprites/Tolbin/Logo")).RaycastTarget = false;
        var play = SceneKit.ImageButton(canvas, "Play", new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(220, 220), resources.LoadSprite("Sprites/Mirrix/ButtonPlay"));
        play.GameObject.AddComponent<PressFeedback>();
        play.GameObject.AddComponent<FocusStart>();
        play.Clicked += () => scene.Runtime.Scenes.LoadScene(menuIndex);
        var album = SceneKit.ImageButton(canvas, "ButtonAlbum", new Vector2(0.5f, 0.5f), new Vector2(-250, -200), new Vector2(150, 150), resources.LoadSprite("Sprites/Mirrix/ButtonAlbum"));
        album.GameObject.AddComponent<PressFeedback>();
        album.Clicked += () => scene.Runtime.Scenes.LoadScene(AlbumScene.Name);
        CornerGate.Build(scene, canvas, BuildList.CornerIndex);
        SceneFade.Add(scene);
    }
}
