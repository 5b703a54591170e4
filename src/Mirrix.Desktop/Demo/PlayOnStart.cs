using Mirrix.Engine;

namespace Mirrix.Desktop.Demo;

/// <summary>Starts its object's audio source on the scene's first frame.</summary>
internal sealed class PlayOnStart : Component
{
    protected override void OnFirstFrame() => GetComponent<AudioSource>()?.Play();
}
