namespace Mirrix.Engine;

/// <summary>A picture over its rectangle, tinted by its colour; without a picture, a filled rectangle.</summary>
public sealed class Image : Graphic, ISpriteDisplay
{
    public Image() => RaycastTarget = true;

    public Sprite? Sprite { get; set; }

    /// <summary>Sizes the rectangle to the picture's pixels (one reference unit per pixel), keeping its anchor point.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null)
        {
            return;
        }

        var rect = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new(Sprite.Width, Sprite.Height);
    }

    internal override void Draw(DrawList list, in UiFrame frame)
    {
        var color = DrawColor;
        if (color.A <= 0 || !frame.TryProject(out var rect, out var rotation, out var flipX))
        {
            return;
        }

        list.Add(new DrawCommand
        {
            Kind = Sprite == null ? DrawKind.Fill : DrawKind.Sprite,
            Rect = rect,
            Rotation = rotation,
            Color = color,
            Sprite = Sprite,
            FlipX = flipX,
            IsUi = true,
            Source = GameObject,
        });
    }
}
