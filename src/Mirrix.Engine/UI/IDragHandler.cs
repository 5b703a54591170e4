namespace Mirrix.Engine;

/// <summary>A user-interface component told each frame a pointer that went down on it moves while held, even off it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
