using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>One picture set's thumbnail: grows a little under the pointer, starts the game when pressed.</summary>
public sealed class Thumb : Component
{
    public int id;

    public void SetThumb(int id)
    {
        this.id = id;
        GetComponent<SpriteRenderer>()!.Sprite = Runtime.Resources.LoadSprite(PictureSet.Root(id) + "Thumb");
    }

    protected override void OnPointerOver() => Transform.LocalScale = new Vector3(1.05f, 1.05f, 0);

    protected override void OnPointerExit() => Transform.LocalScale = new Vector3(1, 1, 0);

    protected override void OnPointerPress()
    {
        Director.mirrixIndex = id;
        Runtime.Scenes.LoadScene("Game");
    }
}
