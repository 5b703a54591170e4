namespace Mirrix.Engine;

/// <summary>A browser for tests: applies the same address rule and records what would have opened.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    /// <summary>Off, it behaves as a machine without a browser: every address fails to open.</summary>
    public bool Available { get; set; } = true;

    public bool Open(string url)
    {
        if (!Available || !WebAddress.TryParse(url, out _))
        {
            return false;
        }

        opened.Add(url);
        return true;
    }
}
