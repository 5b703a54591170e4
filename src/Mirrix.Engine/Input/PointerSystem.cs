namespace Mirrix.Engine;

/// <summary>Delivers pointer events to world colliders and user-interface elements.</summary>
internal sealed class PointerSystem(Runtime runtime)
{
    public Runtime Runtime { get; } = runtime;

    public void Process()
    {
    }
}
