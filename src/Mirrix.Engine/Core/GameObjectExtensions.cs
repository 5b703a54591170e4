namespace Mirrix.Engine;

/// <summary>"Is there a live instance" checks that read a destroyed object as absent.</summary>
public static class GameObjectExtensions
{
    public static bool IsAlive(this GameObject? gameObject) => gameObject is { IsDestroyed: false };

    public static bool IsAlive(this Component? component) => component is { IsDestroyed: false };
}
