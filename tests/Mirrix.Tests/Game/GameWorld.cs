using System.Numerics;
using Mirrix;
using Mirrix.Engine;

namespace Mirrix.Tests.Game;

/// <summary>
/// A headless run of the real scenes with picture sets made in code: each set has its pictures spread
/// over the eleven item folders, named "s{set}p{n}".
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public static readonly string[] Effects = ["button", "cardTurn", "cardFinded", "cardsWrong", "levelCompleted"];

    private GameWorld(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>Sets with the given picture counts (33 each by default), and music for the sets listed.</summary>
    public static GameWorld Create(int[]? pictureCounts = null, int[]? withMusic = null, int seed = 7, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        pictureCounts ??= [33];
        var host = new HeadlessHost(BuildList.Create(), new HeadlessOptions { Random = new SeededRandom(seed), Platform = platform });
        var resources = host.Runtime.Resources;
        for (var s = 0; s < pictureCounts.Length; s++)
        {
            AddSet(resources, s, pictureCounts[s]);
        }

        foreach (var s in withMusic ?? [])
        {
            resources.Register("AudioClips/Mirrix/" + s + "/music", new AudioClip("music" + s, 30, AudioFormat.Generated));
        }

        foreach (var effect in Effects)
        {
            resources.Register("AudioClips/Mirrix/Effects/" + effect, new AudioClip(effect, 0.2f, AudioFormat.Generated));
        }

        return new GameWorld(host);
    }

    public static void AddSet(ResourceStore resources, int set, int pictures, bool withThumb = true)
    {
        var root = "Sprites/Mirrixa/" + set + "/";
        if (withThumb)
        {
            resources.Register(root + "Thumb", new Sprite("Thumb", 200, 200));
        }

        foreach (var name in new[] { "CardBack", "ButtonBack", "ButtonDifficultyNext", "ButtonDifficultyPrev" })
        {
            resources.Register(root + name, new Sprite(name, 120, 120));
        }

        // The shipped backgrounds' size: what covers the view at which scale depends on it.
        resources.Register(root + "Background", new Sprite("Background", 2100, 1200));

        for (var n = 0; n < pictures; n++)
        {
            var name = "s" + set + "p" + n;
            resources.Register(root + "Items/" + (n % 11) + "/" + name, new Sprite(name, 160, 160));
        }
    }

    /// <summary>Starts at the picture-set grid, as the home scene's play button does.</summary>
    public GameWorld StartAtMenu()
    {
        Host.Start(BuildList.MenuIndex);
        Host.Step();
        return this;
    }

    /// <summary>From the grid, presses the thumbnail of a set and waits until every card is pressable.</summary>
    public GameWorld PlaySet(int set)
    {
        var thumb = Thumbs().First(t => t.id == set);
        ClickWorld(thumb.GameObject);
        Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == "Game", 10, "the game scene loads");
        return WaitForBoard();
    }

    public GameWorld WaitForBoard()
    {
        Host.RunUntil(() => Cards.Instance.IsAlive() && AllCards().Count > 0 && AllCards().All(c => c.IsInteractive), 120, "every card pressable");
        return this;
    }

    public IReadOnlyList<Thumb> Thumbs()
    {
        var grid = Runtime.FindObject("Thumbs")!;
        return Enumerable.Range(0, grid.Transform.ChildCount).Select(i => grid.Transform.GetChild(i).GameObject.GetComponent<Thumb>()!).ToList();
    }

    public CardBlock Block(Side side) => (side == Side.Left ? Cards.Instance!.blockLeft : Cards.Instance!.blockRight)!.GetComponent<CardBlock>()!;

    public IReadOnlyList<Card> CardsOf(Side side) => Block(side).AllContainers().Select(c => c.GetComponent<CardContainer>()!.card!.GetComponent<Card>()!).ToList();

    public IReadOnlyList<Card> AllCards() => [.. CardsOf(Side.Left), .. CardsOf(Side.Right)];

    public Card Partner(Card card) => CardsOf(card.side == Side.Left ? Side.Right : Side.Left).Single(c => c.id == card.id);

    /// <summary>A left card and a right card with different pictures.</summary>
    public (Card A, Card B) Mismatch()
    {
        var a = CardsOf(Side.Left)[0];
        return (a, CardsOf(Side.Right).First(c => c.id != a.id));
    }

    /// <summary>A real pointer press (down, then up a frame later) on an object's place in the world.</summary>
    public void ClickWorld(GameObject target) => Host.ClickWorld(target.Transform.Position);

    public void Press(Card card)
    {
        ClickWorld(card.GameObject);
        Host.Step();
    }

    /// <summary>Finds every pair of the board by presses and waits for the next board.</summary>
    public void PlayBoard()
    {
        var board = Cards.Instance;
        foreach (var card in CardsOf(Side.Left))
        {
            Press(card);
            Press(Partner(card));
            Host.Step(30);
        }

        Host.RunUntil(() => Cards.Instance.IsAlive() && Cards.Instance != board, 600, "the next board");
        WaitForBoard();
    }

    public string? State(Card card) => card.GetComponent<Animator>()!.CurrentState;

    public IReadOnlyList<string> SoundNames() => Host.Sounds.Played.Select(p => p.Clip.Name).ToList();

    public Vector2 ScreenOf(GameObject uiObject) => UiLayout.ScreenRectOf(uiObject)!.Value.Center;

    public void Dispose() => Host.Dispose();
}
