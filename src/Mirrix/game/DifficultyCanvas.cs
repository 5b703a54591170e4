/*
 * On its first frame, finds both arrows' Image components and loads their sprites under the
 * current set's root path.
 */
using Mirrix.Engine;

namespace Mirrix;

/// <summary>Dresses the two difficulty arrows in the picture set's graphics.</summary>
public sealed class DifficultyCanvas : Component
{
    public GameObject? next;
    public GameObject? prev;

    protected override void OnFirstFrame()
    {
        var root = PictureSet.Root(Director.mirrixIndex);
        var nextImage = next!.GetComponent<Image>()!;
        var prevImage = prev!.GetComponent<Image>()!;
        nextImage.Sprite = Runtime.Resources.LoadSprite(root + "ButtonDifficultyNext");
        prevImage.Sprite = Runtime.Resources.LoadSprite(root + "ButtonDifficultyPrev");
        // Sizing comes after the sprites are assigned, since the native size follows from the
        // sprite shown.
        nextImage.SetNativeSize();
        prevImage.SetNativeSize();
    }
}
