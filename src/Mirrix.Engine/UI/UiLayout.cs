namespace Mirrix.Engine;

/// <summary>
/// Lays user-interface objects out on demand, walking up to their canvas. Hosts and automation use it to
/// find where an element is on the screen.
/// </summary>
public static class UiLayout
{
    /// <summary>The object's laid-out rectangle in screen pixels (unrotated extent), or none when it is not under a canvas.</summary>
    public static Rect? ScreenRectOf(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (!TryGetFrame(gameObject, out var frame))
        {
            return null;
        }

        frame.TryProject(out var rect, out _, out _);
        return rect;
    }

    internal static bool TryGetFrame(GameObject gameObject, out UiFrame frame)
    {
        var screen = gameObject.Runtime?.Screen;
        return TryGetFrame(gameObject, screen?.Width ?? Canvas.ReferenceWidth, screen?.Height ?? Canvas.ReferenceHeight, out frame);
    }

    /// <summary>The frame the object is laid out in: its parent's, or none for a canvas or an object outside any canvas.</summary>
    internal static bool TryGetParentFrame(GameObject gameObject, out UiFrame frame)
    {
        var parent = gameObject.Transform.Parent;
        if (parent == null || gameObject.GetComponent<Canvas>() != null)
        {
            frame = default;
            return false;
        }

        return TryGetFrame(parent.GameObject, out frame);
    }

    private static bool TryGetFrame(GameObject gameObject, float screenWidth, float screenHeight, out UiFrame frame)
    {
        if (gameObject.GetComponent<Canvas>() != null)
        {
            frame = UiFrame.ForScreen(screenWidth, screenHeight);
            return true;
        }

        var parent = gameObject.Transform.Parent;
        if (parent == null || !TryGetFrame(parent.GameObject, screenWidth, screenHeight, out var parentFrame))
        {
            frame = default;
            return false;
        }

        frame = parentFrame.Child(gameObject);
        return true;
    }
}
