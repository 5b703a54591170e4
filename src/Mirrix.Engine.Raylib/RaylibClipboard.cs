using Raylib_cs;

namespace Mirrix.Engine.Window;

/// <summary>The desktop's clipboard through the window (it needs the window open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;
}
