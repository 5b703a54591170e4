namespace Mirrix.Engine;

/// <summary>A browser for tests: applies the same address rule and records what would have opened.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    public bool Open(string url)
    {
        if (!WebAddress.TryParse(url, out _))
        {
            return false;
        }

        opened.Add(url);
        return true;
    }
}
