namespace Mirrix.Engine;

/// <summary>A user-interface component told when a pointer goes down on its object (or on a child without a handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
