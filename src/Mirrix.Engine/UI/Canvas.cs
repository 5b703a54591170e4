namespace Mirrix.Engine;

/// <summary>
/// The root of a user-interface tree. It covers the whole screen and lays its children out in reference
/// units (1280 x 720) scaled to the screen, matching width and height equally, so the layout keeps its
/// proportions on any window. Canvases draw over the world, lower sorting orders first.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Higher orders are drawn over lower ones; ties go by creation.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The geometric mean of the width and height ratios, so neither axis wins.</summary>
    internal static float ScaleFor(float screenWidth, float screenHeight) =>
        MathF.Sqrt(screenWidth / ReferenceWidth * (screenHeight / ReferenceHeight));

    internal override void Register(Runtime runtime) => runtime.Ui.Add(this);

    internal override void Unregister(Runtime runtime) => runtime.Ui.Remove(this);
}
