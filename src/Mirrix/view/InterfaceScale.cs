using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// A frame stretched over its canvas that scales the buttons laid out in it. The canvas matches width and height
/// equally, which on a window wider than 16:9 makes the buttons grow faster than the board (the camera keeps its
/// height there): the arrows came down over the bottom row and Play reached the window's edge. In the frame the
/// buttons never grow taller than the window's height allows (wide windows look like 16:9 with more room at the
/// sides), never get too wide for a narrow window, and, where a board is shown, leave the bands above and below
/// the board's reach free of it. Everything else keeps the canvas's own scale.
/// </summary>
public sealed class InterfaceScale : Component
{
    /// <summary>The width, in reference units, that a row of buttons along an edge needs: the back button, the progress plate between.</summary>
    public const float MinimumWidth = 400f;

    /// <summary>Reference units from the top and bottom edges that the buttons and the progress plate take, with a gap to the board.</summary>
    public const float BandHeight = 148f;

    /// <summary>Half the height of what the world shows in the middle, in world units; 0 when the buttons need not clear anything.</summary>
    public float worldReach;

    private RectTransform? rect;

    /// <summary>Screen pixels per reference unit inside the frame.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>A frame over the whole canvas for the scene's buttons.</summary>
    public static GameObject Frame(GameObject canvas, float worldReach = 0f)
    {
        var frame = SceneKit.Stretched(canvas, "Frame");
        frame.AddComponent<InterfaceScale>().worldReach = worldReach;
        return frame;
    }

    /// <summary>How far a board's cards reach up and down from the middle at most: the largest block's half height at rest.</summary>
    public static float BoardReach()
    {
        var reach = 0f;
        for (var d = AppConfig.minDifficulty; d <= AppConfig.maxDifficulty; d++)
        {
            var scale = (float)AppConfig.defaultBlockItemSize / d;
            reach = MathF.Max(reach, scale * ((AppConfig.defaultItemSpacing * (d - 1) * 0.5f) + (CardTemplate.CardSize * 0.5f)));
        }

        return reach;
    }

    protected override void OnCreate()
    {
        rect = GetComponent<RectTransform>();
        Fit();
    }

    protected override void OnFirstFrame() => Fit();

    // Windows change shape at any time, and the camera's view with them.
    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var width = (float)Runtime.Screen.Width;
        var height = (float)Runtime.Screen.Height;
        var span = rect!.Size - rect.SizeDelta;
        if (width <= 0 || height <= 0 || span.X <= 0 || span.Y <= 0)
        {
            return;
        }

        var canvasScale = width / span.X;
        var scale = MathF.Min(canvasScale, MathF.Min(height / Canvas.ReferenceHeight, width / MinimumWidth));
        if (worldReach > 0 && Runtime.MainCamera is { } camera)
        {
            var band = (height * 0.5f) - (worldReach * camera.PixelsPerUnitAt(0f));
            scale = MathF.Min(scale, band / BandHeight);
        }

        scale = MathF.Max(scale, canvasScale * 0.05f);
        Scale = scale;
        var k = scale / canvasScale;
        if (Transform.LocalScale.X != k)
        {
            Transform.LocalScale = new Vector3(k, k, 1f);
        }

        var delta = span * ((1f / k) - 1f);
        if (rect.SizeDelta != delta)
        {
            rect.SizeDelta = delta;
        }
    }
}
