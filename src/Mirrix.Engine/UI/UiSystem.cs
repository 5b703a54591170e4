namespace Mirrix.Engine;

/// <summary>Lays out the canvases and draws the user interface over the world.</summary>
internal sealed class UiSystem(Runtime runtime)
{
    public Runtime Runtime { get; } = runtime;

    public void Draw(DrawList list)
    {
        _ = list;
    }
}
