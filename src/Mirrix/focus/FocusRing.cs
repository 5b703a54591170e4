using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// The ring around the focused target: a dark frame with a bright band inside it, so it reads on light and
/// dark backgrounds alike, breathing gently outwards and back. Drawn on a canvas above every other one and
/// never in the way of a tap.
/// </summary>
internal sealed class FocusRing
{
    /// <summary>Above every canvas a screen or a panel uses.</summary>
    public const int SortingOrder = 30000;

    public static readonly Color Dark = new(0.08f, 0.1f, 0.2f);
    public static readonly Color Bright = new(1f, 0.84f, 0.1f);

    /// <summary>Canvas units: the dark frame's width, the bright band's width and how far inside the dark frame the band starts.</summary>
    private const float DarkWidth = 12f;
    private const float BrightWidth = 6f;
    private const float BrightInset = 3f;

    /// <summary>
    /// Where the ring stands, in canvas units from the target's edge (negative: inside), and how far further
    /// out it breathes. It straddles the edge, so labels close to a field stay readable.
    /// </summary>
    private const float Gap = -5f;
    private const float Breath = 3f;
    private const float BreathSeconds = 1.4f;

    private readonly GameObject root;
    private readonly RectTransform frame;
    private readonly RectTransform[] dark = new RectTransform[4];
    private readonly RectTransform[] bright = new RectTransform[4];

    public FocusRing(GameObject owner)
    {
        owner.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root = owner.CreateChild("FocusRing");
        frame = root.AddComponent<RectTransform>();
        frame.Pivot = new Vector2(0.5f, 0.5f);
        frame.SizeDelta = Vector2.Zero;
        for (var side = 0; side < 4; side++)
        {
            dark[side] = Edge(root, "Dark", Dark);
        }

        for (var side = 0; side < 4; side++)
        {
            bright[side] = Edge(root, "Bright", Bright);
        }

        root.SetActive(false);
    }

    public bool Shown => root.ActiveSelf;

    /// <summary>Around a screen rectangle (pixels, y upwards) at this moment of the breath.</summary>
    public void Show(Rect target, Vector2 screen, float seconds)
    {
        if (!root.ActiveSelf)
        {
            root.SetActive(true);
        }

        frame.AnchorMin = new Vector2(target.X / screen.X, target.Y / screen.Y);
        frame.AnchorMax = new Vector2(target.XMax / screen.X, target.YMax / screen.Y);
        frame.AnchoredPosition = Vector2.Zero;
        var phase = seconds % BreathSeconds / BreathSeconds;
        var gap = Gap + (Breath * 0.5f * (1f - MathF.Cos(phase * 2f * MathF.PI)));
        Place(dark, gap, DarkWidth);
        Place(bright, gap + BrightInset, BrightWidth);
    }

    public void Hide()
    {
        if (root.ActiveSelf)
        {
            root.SetActive(false);
        }
    }

    private static RectTransform Edge(GameObject parent, string name, Color color)
    {
        var edge = parent.CreateChild(name);
        var rect = edge.AddComponent<RectTransform>();
        var image = edge.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return rect;
    }

    /// <summary>Top and bottom bars span the corners; the side bars fill between them.</summary>
    private static void Place(RectTransform[] edges, float gap, float width)
    {
        Bar(edges[0], new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(2 * (gap + width), width), new Vector2(0, gap));
        Bar(edges[1], new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(2 * (gap + width), width), new Vector2(0, -gap));
        Bar(edges[2], new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0.5f), new Vector2(width, 2 * gap), new Vector2(-gap, 0));
        Bar(edges[3], new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(width, 2 * gap), new Vector2(gap, 0));
    }

    private static void Bar(RectTransform bar, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        bar.AnchorMin = anchorMin;
        bar.AnchorMax = anchorMax;
        bar.Pivot = pivot;
        bar.SizeDelta = size;
        bar.AnchoredPosition = position;
    }
}
