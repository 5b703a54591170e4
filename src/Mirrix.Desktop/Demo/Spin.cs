using Mirrix.Engine;

namespace Mirrix.Desktop.Demo;

/// <summary>Turns its object slowly, so a frozen window is easy to tell from a live one.</summary>
internal sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 12f;

    protected override void OnFrame() => Transform.LocalRotation += DegreesPerSecond * Runtime.Time.DeltaTime;
}
