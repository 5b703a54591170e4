using System.Numerics;
using Mirrix.Engine;

namespace GameInputController;

/// <summary>
/// One on-screen pad: remembers where a pointer went down on it and where that pointer is now, and
/// shows its skin centred on the point of first contact.
/// </summary>
public sealed class TouchInput : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool active;
    public Vector2 origin;
    public Vector2 position;
    public Image? skin;

    public void SetScaleAndAlpha(Vector2 size, Color color)
    {
        skin!.GetComponent<RectTransform>()!.Size = size;
        skin.Color = color;
    }

    public void Show(Sprite? sprite) => Show(sprite, 0f);

    /// <summary>Shows the skin at the point of first contact, turned by <paramref name="euler"/> degrees counter-clockwise.</summary>
    public void Show(Sprite? sprite, float euler)
    {
        skin!.GameObject.SetActive(true);
        skin.Sprite = sprite;
        var rect = skin.GetComponent<RectTransform>()!;
        rect.ScreenRotation = euler;
        rect.SetScreenPosition(origin);
    }

    public void Hide() => skin!.GameObject.SetActive(false);

    public void OnPointerDown(PointerEventData eventData)
    {
        origin = eventData.Position;
        position = eventData.Position;
        active = true;
    }

    public void OnPointerUp(PointerEventData eventData) => active = false;

    public void OnDrag(PointerEventData eventData) => position = eventData.Position;

    protected override void OnCreate() => skin = Transform.GetChild(0).GameObject.GetComponent<Image>();
}
