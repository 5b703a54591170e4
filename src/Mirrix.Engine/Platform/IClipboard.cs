namespace Mirrix.Engine;

/// <summary>The system clipboard, read when the player pastes.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();
}
