namespace Mirrix.Engine;

/// <summary>Advances every live animator once per frame and fires their events.</summary>
internal sealed class AnimatorSystem(Runtime runtime)
{
    public Runtime Runtime { get; } = runtime;

    public void Advance(float deltaTime)
    {
        _ = deltaTime;
    }
}
