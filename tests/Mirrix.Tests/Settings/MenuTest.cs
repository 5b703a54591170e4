namespace Mirrix.Tests.SettingsMenu;

/// <summary>
/// Owns what a test starts and, after the test, searches the logs of its runs: no line may hold a
/// password the test used or a token the client was given.
/// </summary>
public abstract class MenuTest : IDisposable
{
    private readonly List<MenuRun> runs = [];
    private readonly List<IDisposable> owned = [];
    private readonly string[] secrets;

    protected MenuTest(params string[] secrets) => this.secrets = secrets;

    public void Dispose()
    {
        var leaks = runs.SelectMany(r => r.LinesHolding(secrets)).ToList();
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            owned[i].Dispose();
        }

        GC.SuppressFinalize(this);
        Assert.Empty(leaks);
    }

    private protected MenuRun Keep(MenuRun run)
    {
        runs.Add(run);
        return Own(run);
    }

    private protected T Own<T>(T disposable)
        where T : IDisposable
    {
        owned.Add(disposable);
        return disposable;
    }
}
