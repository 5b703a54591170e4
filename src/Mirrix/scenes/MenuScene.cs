/*
 * Builds the picture-set menu: music player, director, a grid that gets a template for its thumbs,
 * and a home button. Create captures the home scene's build index, which travels through Build
 * into the button's click handler.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>"Menu": the picture-set grid with the director and the music player, and a way home.</summary>
internal static class MenuScene
{
    public const string Name = "Menu";

    public static SceneDefinition Create(int homeIndex) => new(Name, scene => Build(scene, homeIndex));

    private static void Build(SceneContent scene, int homeIndex)
    {
        var resources = scene.Runtime.Resources;
        SceneKit.Camera(scene, new Color(0.96f, 0.87f, 0.55f));
        scene.Root("MusicPlayer").AddComponent<MusicPlayer>();
        scene.Root("Director").AddComponent<Director>();

        var grid = scene.Root("Thumbs");
        // The recipe makes a bare object, not a scene root, and leaves its sprite null.
        grid.AddComponent<Thumbs>().thumbPrefab = new ObjectTemplate("Thumb", () =>
        {
            var thumb = new GameObject("Thumb");
            SceneKit.WorldSprite(thumb, null);
            // With no sprite to measure, the touch area is a fixed 2 by 2 square.
            thumb.AddComponent<BoxCollider>().Size = new Vector2(2f, 2f);
            thumb.AddComponent<Thumb>();
            thumb.AddComponent<PressFeedback>();
            return thumb;
        });

        var canvas = InterfaceScale.Frame(SceneKit.Canvas(scene));
        // Anchored top left; a 120 square centred 80 in leaves a margin of 20 on both sides.
        var home = SceneKit.ImageButton(canvas, "ButtonHome", new Vector2(0, 1), new Vector2(80, -80), new Vector2(120, 120), resources.LoadSprite("Sprites/Mirrix/ButtonHome"));
        home.GameObject.AddComponent<PressFeedback>();
        home.GameObject.AddComponent<FocusBack>();
        home.Clicked += () => scene.Runtime.Scenes.LoadScene(homeIndex);
        SceneFade.Add(scene);
    }
}
