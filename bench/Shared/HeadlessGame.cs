using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Bench;

/// <summary>The real scenes and pictures run headless, driven by pointer presses as a player would.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private HeadlessGame(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public static HeadlessGame AtMenu(int seed = 7)
    {
        var host = new HeadlessHost(BuildList.Create(), new HeadlessOptions { ResourcesRoot = Path.Combine(RepositoryRoot(), "assets", "Resources"), Random = new SeededRandom(seed) });
        host.Start(BuildList.MenuIndex);
        host.Step();
        return new HeadlessGame(host);
    }

    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Mirrix.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("Run from inside the repository.");
    }

    public int SetCount => Host.Runtime.FindObject("Thumbs")!.Transform.ChildCount;

    /// <summary>Presses a set's thumbnail at the given difficulty and waits until every card is pressable.</summary>
    public void PlaySet(int set, int difficulty)
    {
        Director.difficulty = difficulty;
        var grid = Host.Runtime.FindObject("Thumbs")!.Transform;
        var thumb = Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i).GameObject.GetComponent<Thumb>()!).First(t => t.id == set);
        Host.ClickWorld(thumb.GameObject.Transform.Position);
        Host.RunUntil(() => Host.Runtime.Scenes.ActiveScene.Name == "Game", 10, "the game scene loads");
        WaitForBoard();
    }

    public void WaitForBoard() => Host.RunUntil(BoardReady, 600, "every card pressable");

    /// <summary>A board is dealt and every card on it can be pressed.</summary>
    public static bool BoardReady() => Cards.Instance.IsAlive() && AllCards() is { Count: > 0 } cards && cards.All(c => c.IsInteractive);

    public static IReadOnlyList<Card> CardsOf(GameObject block) =>
        block.GetComponent<CardBlock>()!.AllContainers().Select(c => c.GetComponent<CardContainer>()!.card!.GetComponent<Card>()!).ToList();

    public static IReadOnlyList<Card> AllCards() => [.. CardsOf(Cards.Instance!.blockLeft!), .. CardsOf(Cards.Instance.blockRight!)];

    /// <summary>Where a card is pressed, in screen pixels.</summary>
    public Vector2 ScreenOf(Card card) => Host.WorldToScreen(card.GameObject.Transform.Position);

    /// <summary>Finds every pair by presses and waits for the next board.</summary>
    public void PlayBoard()
    {
        var board = Cards.Instance;
        var right = CardsOf(Cards.Instance!.blockRight!);
        foreach (var card in CardsOf(Cards.Instance.blockLeft!))
        {
            Host.Click(ScreenOf(card));
            Host.Step();
            Host.Click(ScreenOf(right.Single(c => c.id == card.id)));
            Host.Step(31);
        }

        Host.RunUntil(() => Cards.Instance.IsAlive() && Cards.Instance != board, 600, "the next board");
        WaitForBoard();
    }

    public void Dispose() => Host.Dispose();
}
