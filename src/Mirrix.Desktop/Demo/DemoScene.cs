/*
 * Composes a small scene in code: a camera and a spinning sun in the world, and a canvas with a
 * title, a name field, a button and a status line. Definition only wraps Build in a delegate, so
 * pictures and sounds are loaded when that delegate runs with the scene's content. Build creates
 * the objects through the helpers Panel, Label, Place and Inset, then hands the finished controls
 * to Greeter, which reacts to clicks. The variant with music adds one more root object and has its
 * own scene name.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Desktop.Demo;

/// <summary>
/// The window's stand-in scene until the game's own arrive: a smiling sun in the world, a Czech message,
/// a name field and a button that greets the player with a pop; in its second form with a picture
/// set's music looping behind it.
/// </summary>
internal static class DemoScene
{
    public const string Name = "Demo";
    public const string MusicName = "DemoMusic";
    public const string Message = "Uživatele se nepodařilo přihlásit.";
    public const string MusicPath = "AudioClips/Mirrix/0/music";

    private static readonly Color Sky = Color.FromBytes(196, 228, 250);
    private static readonly Color Ink = Color.FromBytes(46, 52, 84);
    private static readonly Color Leaf = Color.FromBytes(76, 175, 80);

    /// <summary>The scene, its pictures and sound read from <paramref name="artFolder"/>, its music from the game's resources.</summary>
    public static SceneDefinition Definition(string artFolder, bool withMusic) =>
        new(withMusic ? MusicName : Name, content => Build(content, artFolder, withMusic));

    private static void Build(SceneContent content, string artFolder, bool withMusic)
    {
        var runtime = content.Runtime;
        // A separate store over the art folder serves the sprites and the pop; the music further
        // down comes from the runtime's own resources instead.
        var art = new ResourceStore(artFolder, runtime.Log);

        var camera = content.Root("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().BackgroundColor = Sky;

        var sun = content.Root("Sun");
        sun.Transform.Position = new Vector3(0, 3.2f, 0);
        sun.Transform.LocalScale = new Vector3(1.25f, 1.25f, 1);
        sun.AddComponent<SpriteRenderer>().Sprite = art.LoadSprite("sun");
        sun.AddComponent<BoxCollider>();
        sun.AddComponent<Spin>();

        var canvas = content.Root("Canvas");
        canvas.AddComponent<Canvas>();

        // From here the rows step down by hand-set offsets: title 70, field -40, button -165,
        // status -275. Measured from their centres, the title covers 35 to 105 and the field -82
        // to 2, leaving 33 between them; a taller row needs its neighbours moved.
        var title = Label(canvas, "Title", Message, 46, Ink, TextAnchor.MiddleCenter);
        Place(title, new Vector2(0, 70), new Vector2(1100, 70));

        var field = Panel(canvas, "NameField", art.LoadSprite("field"), Color.White, new Vector2(0, -40), new Vector2(600, 84));
        // The typed text and the hint share size, alignment and inset, so both begin at the same
        // spot in the field. They are created before the InputField because it is given their Text
        // components.
        var typed = Label(field.GameObject, "Text", string.Empty, 38, Ink, TextAnchor.MiddleLeft);
        Inset(typed, 28);
        var hint = Label(field.GameObject, "Placeholder", "Napiš své jméno…", 38, Ink.WithAlpha(0.45f), TextAnchor.MiddleLeft);
        Inset(hint, 28);
        var input = field.GameObject.AddComponent<InputField>();
        input.TextComponent = typed.GetComponent<Text>();
        input.Placeholder = hint.GetComponent<Text>();
        input.CharacterLimit = 24;

        var play = Panel(canvas, "PlayButton", art.LoadSprite("button"), Leaf, new Vector2(0, -165), new Vector2(320, 100));
        var caption = Label(play.GameObject, "Text", "Hrát", 46, Color.White, TextAnchor.MiddleCenter);
        Inset(caption, 0);
        var button = play.GameObject.AddComponent<Button>();

        // Clear steps between the states, so a child (and a test) can see hover and press.
        button.HoverColor = new Color(0.82f, 0.92f, 1f);
        button.PressedColor = new Color(0.6f, 0.6f, 0.6f);

        // Starts empty; Greeter writes the greeting into it on a click.
        var status = Label(canvas, "Status", string.Empty, 40, Ink, TextAnchor.MiddleCenter);
        Place(status, new Vector2(0, -275), new Vector2(1100, 60));

        var sound = play.GameObject.AddComponent<AudioSource>();
        sound.Clip = art.LoadAudioClip("pop");
        var greeter = canvas.AddComponent<Greeter>();
        // Connect subscribes to the button's click, so it is called once, after all four parts
        // exist. The status label was made by Label, which adds a Text, hence the null-forgiving
        // operator.
        greeter.Connect(button, input, status.GetComponent<Text>()!, sound);

        if (withMusic)
        {
            // The source sits on an object of its own, and PlayOnStart must be on that same
            // object, since it looks up the AudioSource there on the first frame. The clip and
            // loop settings are in place by then.
            var music = content.Root("Music").AddComponent<AudioSource>();
            music.Clip = runtime.Resources.LoadAudioClip(MusicPath);
            music.Loop = true;
            music.Volume = 0.6f;
            music.GameObject.AddComponent<PlayOnStart>();
        }
    }

    private static RectTransform Panel(GameObject parent, string name, Sprite? sprite, Color color, Vector2 position, Vector2 size)
    {
        var gameObject = parent.CreateChild(name);
        var rect = gameObject.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        var image = gameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return rect;
    }

    /// <summary>
    /// Adds no RectTransform, so the caller follows up with either Place for a fixed size or Inset
    /// to fill the parent.
    /// </summary>
    private static GameObject Label(GameObject parent, string name, string value, float size, Color color, TextAnchor alignment)
    {
        var gameObject = parent.CreateChild(name);
        var text = gameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return gameObject;
    }

    private static void Place(GameObject gameObject, Vector2 position, Vector2 size)
    {
        var rect = gameObject.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>Stretches over the parent, less a margin left and right.</summary>
    private static void Inset(GameObject gameObject, float margin)
    {
        var rect = gameObject.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // With the anchors on the parent's opposite corners, the size is a difference from the
        // parent's. A margin of 28 gives -56, so text in the 600 wide field gets 544 and keeps the
        // full height; a margin of 0 fills the button exactly.
        rect.SizeDelta = new Vector2(-2 * margin, 0);
    }
}
