using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Where along a slider's track a pointer went down, taken when it goes down (a held button shrinks a little,
/// so its rectangle at release is not the one that was aimed at). A press with no pointer leaves none.
/// </summary>
public sealed class SliderTrack : Component, IPointerDownHandler
{
    /// <summary>The part of the track's width, centred, that the steps are spread over.</summary>
    public float span = 1f;

    private float? pressedAt;

    /// <summary>The place of the pointer's press from 0 (first step) to 1 (last step), once; none for a press without a pointer.</summary>
    public float? TakePress()
    {
        var taken = pressedAt;
        pressedAt = null;
        return taken;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) =>
        pressedAt = UiLayout.ScreenRectOf(GameObject) is { Width: > 0 } rect
            ? Math.Clamp((((eventData.Position.X - rect.X) / rect.Width) - 0.5f) / span + 0.5f, 0f, 1f)
            : null;
}
