namespace Mirrix.Engine;

/// <summary>A user-interface component told when a pointer that went down on it is released, wherever that happens.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
