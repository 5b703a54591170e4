namespace Mirrix.Engine;

/// <summary>A clipboard of this run only: what a test copies, or nothing.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = string.Empty;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public string GetText() => text;
}
