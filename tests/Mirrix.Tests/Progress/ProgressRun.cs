using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;
using Vantorel.Settings;

namespace Mirrix.Tests.Progress;

/// <summary>
/// A headless run of the real scenes and content from the home scene, on a device whose stores the test keeps (so
/// a second run is the same device started again), offline or against a backend with a kept login.
/// </summary>
internal sealed class ProgressRun : IDisposable
{
    public const string Uuid = "5f0c8a52-3c1e-4d7e-9a61-2b4f7d9e1c30";

    private ProgressRun(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public ProgressKeeper Keeper => ProgressKeeper.Instance!;

    public ChildProgress Progress => Keeper.Progress;

    /// <summary>
    /// Starts at the home scene. With a host the menu logs the child in by itself when <paramref name="login"/> is
    /// given (stored as after an earlier manual login).
    /// </summary>
    public static ProgressRun Start(IPreferenceStore device, string? host = null, HttpService? http = null, (string User, string Password)? login = null, string scheme = "https")
    {
        var secrets = new MemorySecretStore();
        if (login is var (user, password))
        {
            device.SetString("user", user);
            secrets.Set("password", password);
        }

        var settings = host == null
            ? new GameSettings()
            : new GameSettings { NetworkServices = Tolbin.NetworkServicesStatus.ENABLED, ApplicationUuid = Uuid, ProductionHost = host, Scheme = scheme, CounterConstant = 1 };
        var headless = new HeadlessHost(
            BuildList.Create(settings),
            new HeadlessOptions { ResourcesRoot = TestAssets.ResourcesRoot, Http = http, Preferences = device, Secrets = secrets, Random = new SeededRandom(5) });
        headless.Start(BuildList.HomeIndex);
        headless.Step(2);
        return new ProgressRun(headless);
    }

    /// <summary>Steps frames in real time until the condition holds: answers come from other threads.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Timed out waiting for {what}.\n" + string.Join('\n', Host.LogCapture.Entries.Select(e => e.Message)));
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void WaitLoggedIn() => WaitFor(() => RestAPI.UserLogged && Keeper.AccountHasAll, "the login and the account's copy");

    /// <summary>A board as the game announces it: dealt, its pairs found, won.</summary>
    public void Win(int set, int difficulty, float seconds, params string[] pictures)
    {
        BoardEvents.Dealt(set, difficulty);
        foreach (var picture in pictures)
        {
            var card = new Card { id = picture };
            BoardEvents.Found(card, card);
        }

        BoardEvents.Won(new BoardResult(set, difficulty, difficulty * difficulty, 0, seconds));
        Host.Step();
    }

    /// <summary>From the home scene, presses Play, the set's thumbnail and every pair of the first board; returns its pictures.</summary>
    public List<string> PlayFirstBoard(int set)
    {
        Host.Click("Play");
        Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == MenuScene.Name && Thumbs().Count > 0, 20, "the grid");
        Host.ClickWorld(Thumbs().First(t => t.id == set).Transform.Position);
        Host.RunUntil(() => Cards.Instance.IsAlive() && CardsOf(Side.Left).Count > 0 && CardsOf(Side.Left).All(c => c.IsInteractive), 200, "every card pressable");
        var board = Cards.Instance;
        var left = CardsOf(Side.Left);
        var pictures = left.Select(c => c.id).ToList();
        foreach (var card in left)
        {
            Host.ClickWorld(card.Transform.Position);
            Host.Step();
            Host.ClickWorld(CardsOf(Side.Right).Single(c => c.id == card.id).Transform.Position);
            Host.Step(30);
        }

        Host.RunUntil(() => Cards.Instance.IsAlive() && Cards.Instance != board, 600, "the next board");
        return pictures;
    }

    public List<Thumb> Thumbs()
    {
        var grid = Runtime.FindObject("Thumbs");
        return grid == null ? [] : [.. Enumerable.Range(0, grid.Transform.ChildCount).Select(i => grid.Transform.GetChild(i).GameObject.GetComponent<Thumb>()!)];
    }

    public void LoadScene(string name)
    {
        Runtime.Scenes.LoadScene(name);
        Host.Step(2);
    }

    /// <summary>The names of the album page's stickers and how many empty places it has.</summary>
    public (List<string> Stickers, int Places) Page()
    {
        var page = Runtime.FindObject("AlbumPage")!.Transform;
        var children = Enumerable.Range(0, page.ChildCount).Select(i => page.GetChild(i).GameObject).Where(g => !g.IsDestroyed).ToList();
        return ([.. children.Where(g => g.Name.StartsWith(Album.StickerPrefix, StringComparison.Ordinal)).Select(g => g.Name[Album.StickerPrefix.Length..])],
            children.Count(g => g.Name == Album.PlaceName));
    }

    public void LogOut()
    {
        Settings.instance!.ButtonLogoutHandler_Inspector();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    private static List<Card> CardsOf(Side side)
    {
        var block = (side == Side.Left ? Cards.Instance!.blockLeft : Cards.Instance!.blockRight)!.GetComponent<CardBlock>()!;
        return [.. block.AllContainers().Select(c => c.GetComponent<CardContainer>()!.card!.GetComponent<Card>()!)];
    }
}
