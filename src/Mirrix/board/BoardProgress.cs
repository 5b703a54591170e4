using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// The board's progress on a small plate at the top: one pip per pair, laid out like a block (d × d), that turns
/// into a gold coin when its pair is found, and under it a row of dots for the difficulty. No digits: a child
/// sees how much is done and how much is left, and how hard the board is.
/// </summary>
public sealed class BoardProgress : Component
{
    public const string SpriteRoot = "Sprites/Mirrix/Progress/";
    public const float PlateWidth = 100f;
    public const float PlateHeight = 124f;
    public const float PopSeconds = 0.25f;

    /// <summary>From the window's top edge to the plate's, in reference units.</summary>
    public const float TopMargin = 14f;

    private const float GridSide = 84f;
    private const float Inset = 8f;
    private const float DotSize = 16f;
    private const float DotPitch = 20f;
    private static readonly int Pips = AppConfig.maxDifficulty * AppConfig.maxDifficulty;
    private static readonly int Dots = AppConfig.maxDifficulty - AppConfig.minDifficulty + 1;

    private readonly Image[] pips = new Image[Pips];
    private readonly Image[] dots = new Image[Dots];

    private Action<int, int>? dealtHandler;
    private Action<Card, Card>? foundHandler;
    private Sprite? pipEmpty;
    private Sprite? pipFull;
    private Sprite? dotOff;
    private Sprite? dotOn;
    private int pairs;
    private int found;
    private float poppedAt = float.NaN;

    /// <summary>Pairs of this board, and how many of them are found.</summary>
    public (int Found, int Pairs) Shown => (found, pairs);

    /// <summary>The plate, under the top edge of the given frame, with every pip and dot it can show.</summary>
    public static BoardProgress Build(GameObject frame)
    {
        var plate = SceneKit.Element(frame, "Progress", new Vector2(0.5f, 1f), new Vector2(0, -TopMargin), new Vector2(PlateWidth, PlateHeight), new Vector2(0.5f, 1f));
        SceneKit.AddImage(plate, null).RaycastTarget = false;
        return plate.AddComponent<BoardProgress>();
    }

    protected override void OnCreate()
    {
        var resources = Runtime.Resources;
        GetComponent<Image>()!.Sprite = resources.LoadSprite(SpriteRoot + "Plate");
        pipEmpty = resources.LoadSprite(SpriteRoot + "PipEmpty");
        pipFull = resources.LoadSprite(SpriteRoot + "PipFull");
        dotOff = resources.LoadSprite(SpriteRoot + "DotOff");
        dotOn = resources.LoadSprite(SpriteRoot + "DotOn");
        for (var i = 0; i < Pips; i++)
        {
            pips[i] = Piece("Pip", pipEmpty);
        }

        for (var i = 0; i < Dots; i++)
        {
            var dot = Piece("Dot", dotOff);
            var x = (i - ((Dots - 1) * 0.5f)) * DotPitch;
            var rect = dot.GetComponent<RectTransform>()!;
            rect.SizeDelta = new Vector2(DotSize, DotSize);
            rect.AnchoredPosition = new Vector2(x, -(PlateHeight * 0.5f) + Inset + (DotSize * 0.5f));
            dot.GameObject.SetActive(true);
            dots[i] = dot;
        }

        dealtHandler = Dealt;
        foundHandler = Found;
        BoardEvents.BoardDealt += dealtHandler;
        BoardEvents.PairFound += foundHandler;
    }

    protected override void OnFrame()
    {
        if (float.IsNaN(poppedAt))
        {
            return;
        }

        var t = Runtime.Time.Time - poppedAt;
        var pip = pips[found - 1].Transform;
        if (t >= PopSeconds)
        {
            pip.LocalScale = Vector3.One;
            poppedAt = float.NaN;
            return;
        }

        var pop = 1f + (0.6f * (1f - (t / PopSeconds)));
        pip.LocalScale = new Vector3(pop, pop, 1f);
    }

    protected override void OnDestroyed()
    {
        BoardEvents.BoardDealt -= dealtHandler;
        BoardEvents.PairFound -= foundHandler;
    }

    private Image Piece(string name, Sprite? sprite)
    {
        var piece = SceneKit.Element(GameObject, name, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        var image = SceneKit.AddImage(piece, sprite);
        image.RaycastTarget = false;
        piece.SetActive(false);
        return image;
    }

    private void Dealt(int set, int difficulty)
    {
        var d = Math.Clamp(difficulty, 1, AppConfig.maxDifficulty);
        pairs = d * d;
        found = 0;
        var pitch = GridSide / d;
        var top = (PlateHeight * 0.5f) - Inset - (pitch * 0.5f);
        for (var i = 0; i < Pips; i++)
        {
            var pip = pips[i];
            var shown = i < pairs;
            pip.GameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            pip.Sprite = pipEmpty;
            var rect = pip.GetComponent<RectTransform>()!;
            rect.SizeDelta = new Vector2(pitch * 0.92f, pitch * 0.92f);
            rect.AnchoredPosition = new Vector2(((i % d) - ((d - 1) * 0.5f)) * pitch, top - ((i / d) * pitch));
        }

        for (var i = 0; i < Dots; i++)
        {
            dots[i].Sprite = i <= difficulty - AppConfig.minDifficulty ? dotOn : dotOff;
        }
    }

    private void Found(Card first, Card second)
    {
        if (found >= pairs)
        {
            return;
        }

        if (!float.IsNaN(poppedAt))
        {
            pips[found - 1].Transform.LocalScale = Vector3.One;
        }

        pips[found].Sprite = pipFull;

        // Popped in this very frame, not only from the next per-frame step on.
        pips[found].Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        found++;
        poppedAt = Runtime.Time.Time;
    }
}
