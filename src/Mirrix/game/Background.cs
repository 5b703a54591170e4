/*
 * Reads Director.mirrixIndex once, on the first frame, so the set must be chosen before then.
 */
using Mirrix.Engine;

namespace Mirrix;

/// <summary>Shows the picture set's background picture.</summary>
public sealed class Background : Component
{
    protected override void OnFirstFrame() =>
        GetComponent<SpriteRenderer>()!.Sprite = Runtime.Resources.LoadSprite(PictureSet.Root(Director.mirrixIndex) + "Background");
}
