/*
 * Assembles the board scene: backdrop, two card blocks, model, sounds, then the canvas with its
 * back button and difficulty arrows. Create only hands over Build, which makes the objects and
 * wires them by setting fields and subscribing to clicks. The model is added early but gets its
 * button and arrow references further down, once those objects exist. Button presses reach the
 * model or the back component through the Clicked handlers bound here.
 */
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// "Game": one board. The board's layout comes before the model so that its first-frame step has set
/// the picture set's bound before the model sets up the arrows.
/// </summary>
internal static class GameScene
{
    public const string Name = "Game";

    public static SceneDefinition Create() => new(Name, Build);

    private static void Build(SceneContent scene)
    {
        var resources = scene.Runtime.Resources;
        SceneKit.Camera(scene, new Color(0.2f, 0.25f, 0.35f));

        // Scaled to cover the view also when a narrow screen widens the field of view.
        var background = scene.Root("Background");
        background.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1);
        // No sprite is given yet, and order -10 sorts it below the default order 0 of other world
        // sprites.
        SceneKit.WorldSprite(background, null, order: -10);
        background.AddComponent<Background>();
        background.AddComponent<CoverView>();

        var board = scene.Root("Board");
        var cards = board.AddComponent<Cards>();
        // One card template serves both blocks, so a change to it shows on the left and right
        // alike.
        var template = CardTemplate.Create(resources.LoadSprite("Sprites/Mirrix/CardFace"));
        cards.blockLeft = Block(board, "Left", Side.Left, template);
        cards.blockRight = Block(board, "Right", Side.Right, template);

        var model = scene.Root("GameModel").AddComponent<GameModel>();
        scene.Root("GentlePlay").AddComponent<GentlePlay>();

        var sound = scene.Root("SoundPlayer").AddComponent<SoundPlayer>();
        sound.button = resources.LoadAudioClip("AudioClips/Mirrix/Effects/button");
        sound.cardTurn = resources.LoadAudioClip("AudioClips/Mirrix/Effects/cardTurn");
        sound.cardFinded = resources.LoadAudioClip("AudioClips/Mirrix/Effects/cardFinded");
        sound.cardsWrong = resources.LoadAudioClip("AudioClips/Mirrix/Effects/cardsWrong");
        sound.levelCompleted = resources.LoadAudioClip("AudioClips/Mirrix/Effects/levelCompleted");
        scene.Root("SpokenNames").AddComponent<SpokenNames>();
        scene.Root("Celebration").AddComponent<Celebration>().praise = resources.LoadAudioClip("AudioClips/Mirrix/Effects/praise");

        var canvas = InterfaceScale.Frame(SceneKit.Canvas(scene), InterfaceScale.BoardReach());
        BoardProgress.Build(canvas);
        var back = SceneKit.ImageButton(canvas, "ButtonBack", new Vector2(0, 1), new Vector2(80, -80), new Vector2(120, 120), null);
        var backComponent = back.GameObject.AddComponent<ButtonBack>();
        back.GameObject.AddComponent<FocusBack>();
        // The press sound is turned off here because the click is bound to sound.Button below;
        // leaving both on would give the button two sounds.
        back.GameObject.AddComponent<PressFeedback>().withSound = false;
        // Handlers run in the order they are added, so the sound is asked for before the back
        // action runs.
        back.Clicked += sound.Button;
        back.Clicked += backComponent.Clicked;
        model.backButton = back.GameObject;

        // Anchor and pivot are both bottom centre, so the 160-high strip stands on the lower edge.
        // The arrows, 120 wide and centred at -90 and 90, leave a gap of 60 between them.
        var difficulty = SceneKit.Element(canvas, "Difficulty Buttons", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(400, 160), new Vector2(0.5f, 0));
        var prev = SceneKit.ImageButton(difficulty, "prev", new Vector2(0.5f, 0), new Vector2(-90, 80), new Vector2(120, 120), null);
        var next = SceneKit.ImageButton(difficulty, "next", new Vector2(0.5f, 0), new Vector2(90, 80), new Vector2(120, 120), null);
        prev.GameObject.AddComponent<PressFeedback>().withSound = false;
        next.GameObject.AddComponent<PressFeedback>().withSound = false;
        prev.Clicked += sound.Button;
        // Both arrows share one model method and differ only in the sign of the step.
        prev.Clicked += () => model.ChangeDifficulty(-1);
        next.Clicked += sound.Button;
        next.Clicked += () => model.ChangeDifficulty(+1);
        var dress = difficulty.AddComponent<DifficultyCanvas>();
        dress.prev = prev.GameObject;
        dress.next = next.GameObject;
        var animator = difficulty.AddComponent<Animator>();
        // The clip finds its targets by the child names "prev" and "next", so renaming an arrow
        // means changing its keys too. It starts them at -120, where a 120-high button's top is at
        // -60, below the edge, and ends at 80, the height they are built at. The AnimDirection
        // parameter sets the playing speed.
        animator.AddState("Difficulty Buttons", ArrowsEntry(), speedParameter: "AnimDirection");
        // Must match the name given to AddState above.
        animator.DefaultState = "Difficulty Buttons";
        model.difficultyCanvas = difficulty;
        model.prevArrow = prev.GameObject;
        model.nextArrow = next.GameObject;
        SceneFade.Add(scene);
    }

    private static GameObject Block(GameObject board, string name, Side side, ObjectTemplate template)
    {
        var block = board.CreateChild(name);
        var component = block.AddComponent<CardBlock>();
        component.side = side;
        component.cardContainerPrefab = template;
        return block;
    }

    /// <summary>The arrows rise into place with a little bounce; played backwards, they sink away.</summary>
    private static AnimationClip ArrowsEntry() => new AnimationClip("Difficulty Buttons", 0.5f)
        .Key("prev", AnimatedProperty.PositionY, (0f, -120f), (0.35f, 95f), (0.5f, 80f))
        .Key("next", AnimatedProperty.PositionY, (0f, -120f), (0.35f, 95f), (0.5f, 80f));
}
