namespace Mirrix.Engine;

/// <summary>One block of text laid out in its rectangle; the font size is in reference units and scales with the canvas.</summary>
public sealed class Text : Graphic
{
    private string value = string.Empty;

    public string Value
    {
        get => value;
        set => this.value = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 14f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    internal override void Draw(DrawList list, in UiFrame frame)
    {
        var color = DrawColor;
        if (value.Length == 0 || color.A <= 0 || !frame.TryProject(out var rect, out var rotation, out _))
        {
            return;
        }

        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Rect = rect,
            Rotation = rotation,
            Color = color,
            Text = value,
            FontSize = FontSize * frame.ScaleY,
            Alignment = Alignment,
            IsUi = true,
            Source = GameObject,
        });
    }
}
