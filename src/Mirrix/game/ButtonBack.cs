using Mirrix.Engine;

namespace Mirrix;

/// <summary>The back button: dressed in the set's graphics, it returns to the picture-set grid.</summary>
public sealed class ButtonBack : Component
{
    public void Clicked() => Runtime.Scenes.LoadScene("Menu");

    protected override void OnFirstFrame()
    {
        var image = GetComponent<Image>()!;
        image.Sprite = Runtime.Resources.LoadSprite(PictureSet.Root(Director.mirrixIndex) + "ButtonBack");
        image.SetNativeSize();
    }
}
