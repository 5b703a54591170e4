using GameInputController;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>Starts the controller demo's how-to on its first frame, for touch or keyboard as the platform suggests.</summary>
public sealed class DemoHowToStarter : Component
{
    public HowTo? howTo;

    protected override void OnFirstFrame() =>
        howTo!.PlayScene(mobile: Runtime.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer);
}
