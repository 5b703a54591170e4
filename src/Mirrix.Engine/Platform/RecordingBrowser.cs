namespace Mirrix.Engine;

/// <summary>A browser for tests: applies the same address rule and records what would have opened.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    /// <summary>Off, it behaves as a machine without a browser: every address fails to open.</summary>
    public bool Available { get; set; } = true;

    /// <summary>On, it behaves as an opener that starts and then reports failure a moment later (no browser behind it).</summary>
    public bool OpenerFails { get; set; }

    public bool Open(string url)
    {
        if (!Available || !WebAddress.TryParse(url, out _))
        {
            return false;
        }

        opened.Add(url);
        return true;
    }

    public Task<bool> OpenAsync(string url) =>
        !Open(url) ? Task.FromResult(false) : OpenerFails ? Task.Run(() => false) : Task.FromResult(true);
}
