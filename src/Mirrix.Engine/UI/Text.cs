using System.Globalization;
using System.Numerics;

namespace Mirrix.Engine;

/// <summary>One block of text laid out in its rectangle; the font size is in reference units and scales with the canvas.</summary>
public sealed class Text : Graphic
{
    private const string Ellipsis = "…";
    private const float LinePitch = 1.15f;

    // Advances scale exactly with the size; the margin keeps a fitted line from wrapping on rounding.
    private const float FitMargin = 0.995f;

    private static readonly Color DarkPlate = new(0.11f, 0.14f, 0.2f, 0.88f);
    private static readonly Color LightPlate = new(1f, 1f, 1f, 0.9f);

    private string value = string.Empty;
    private string? fittedFor;
    private float fittedWidth;
    private float fittedSize;
    private float fittedMin;
    private string shown = string.Empty;
    private float shownSize;
    private Vector2 shownExtent;

    public string Value
    {
        get => value;
        set => this.value = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 14f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// 0: the text wraps in its rectangle. Above 0: it stays on one line; a line too wide for the
    /// rectangle is drawn smaller, down to this size, and what still does not fit ends in an ellipsis.
    /// </summary>
    public float MinFontSize { get; set; }

    /// <summary>A plate behind the text, dark under light text and light under dark, so it reads on any picture.</summary>
    public bool Backdrop { get; set; }

    /// <summary>The string as last drawn: the value, or its cut form when it had to end in an ellipsis.</summary>
    public string Shown => shown;

    /// <summary>The font size as last drawn, in reference units.</summary>
    public float ShownFontSize => shownSize;

    /// <summary>The plate's colour for a text colour.</summary>
    public static Color PlateFor(Color text) => Contrast.Luminance(text) > 0.18f ? DarkPlate : LightPlate;

    internal override void Draw(DrawList list, in UiFrame frame)
    {
        if (value.Length == 0)
        {
            shown = string.Empty;
            fittedFor = null;
            return;
        }

        var color = DrawColor;
        if (color.A <= 0 || !frame.TryProject(out var rect, out var rotation, out _))
        {
            return;
        }

        Fit(frame, rect.Width);
        var fontSize = shownSize * frame.ScaleY;
        if (Backdrop)
        {
            DrawPlate(list, frame, rotation, color);
        }

        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Rect = rect,
            Rotation = rotation,
            Color = color,
            Text = shown,
            FontSize = fontSize,
            Alignment = Alignment,
            IsUi = true,
            Source = GameObject,
        });
    }

    /// <summary>Column: 0 left, 0.5 centre, 1 right. Row: 1 top, 0.5 middle, 0 bottom.</summary>
    private static Vector2 Placement(TextAnchor alignment) => alignment switch
    {
        TextAnchor.UpperLeft => new(0f, 1f),
        TextAnchor.UpperCenter => new(0.5f, 1f),
        TextAnchor.UpperRight => new(1f, 1f),
        TextAnchor.MiddleLeft => new(0f, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1f, 0.5f),
        TextAnchor.LowerLeft => new(0f, 0f),
        TextAnchor.LowerCenter => new(0.5f, 0f),
        _ => new(1f, 0f),
    };

    private void DrawPlate(DrawList list, in UiFrame frame, float rotation, Color color)
    {
        var extent = Vector2.Min(shownExtent, frame.Size);
        var size = extent + (new Vector2(0.6f, 0.3f) * shownSize);
        var place = Placement(Alignment);
        var centre = frame.Min + (frame.Size * place) + ((new Vector2(0.5f, 0.5f) - place) * extent);
        var plate = PlateFor(color);
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Fill,
            Rect = Rect.FromCenter(frame.ToScreenPoint(centre), new Vector2(size.X * frame.ScaleX, size.Y * frame.ScaleY)),
            Rotation = rotation,
            Color = plate.WithAlpha(plate.A * color.A),
            IsUi = true,
            Source = GameObject,
        });
    }

    /// <summary>Works out the drawn string, size and extent when the text, size or room changed since the last frame.</summary>
    private void Fit(in UiFrame frame, float widthPixels)
    {
        if (ReferenceEquals(fittedFor, value) && fittedWidth == widthPixels && fittedSize == FontSize && fittedMin == MinFontSize)
        {
            return;
        }

        fittedFor = value;
        fittedWidth = widthPixels;
        fittedSize = FontSize;
        fittedMin = MinFontSize;
        shown = value;
        shownSize = FontSize;
        var measurer = Runtime.TextMeasurer;
        var scale = frame.ScaleY;
        var room = widthPixels * FitMargin;
        if (MinFontSize > 0 && scale > 0)
        {
            var width = measurer.Measure(value, FontSize * scale).X;
            if (width > room)
            {
                shownSize = FontSize * room / width;
                if (shownSize < MinFontSize)
                {
                    shownSize = MinFontSize;
                    shown = Cut(measurer, value, shownSize * scale, room);
                }
            }
        }

        shownExtent = Extent(measurer, shown, shownSize, scale, frame.ScaleX);
    }

    /// <summary>The longest start of the text that fits with an ellipsis after it (the text itself when it fits).</summary>
    private static string Cut(ITextMeasurer measurer, string text, float fontSize, float room)
    {
        if (measurer.Measure(text, fontSize).X <= room)
        {
            return text;
        }

        var ellipsis = measurer.Measure(Ellipsis, fontSize).X;
        var end = 0;
        for (var next = 0; next < text.Length; next += StringInfo.GetNextTextElementLength(text.AsSpan(next)))
        {
            if (measurer.Measure(text.AsSpan(0, next), fontSize).X + ellipsis > room)
            {
                break;
            }

            end = next;
        }

        return string.Concat(text.AsSpan(0, end).TrimEnd(), Ellipsis);
    }

    /// <summary>Width of the widest line and height of the lines, in local units.</summary>
    private static Vector2 Extent(ITextMeasurer measurer, string text, float fontSize, float scaleY, float scaleX)
    {
        var widest = 0f;
        var lines = 0;
        var rest = text.AsSpan();
        while (true)
        {
            var breakAt = rest.IndexOf('\n');
            var line = breakAt < 0 ? rest : rest[..breakAt];
            widest = MathF.Max(widest, measurer.Measure(line, fontSize * scaleY).X);
            lines++;
            if (breakAt < 0)
            {
                break;
            }

            rest = rest[(breakAt + 1)..];
        }

        var width = scaleX > 0 ? widest / scaleX : 0;
        return new Vector2(width, fontSize + ((lines - 1) * fontSize * LinePitch));
    }
}
