using System.Numerics;
using Mirrix.Engine;

namespace Mirrix.Engine.Tests.UI;

/// <summary>Writes the pointer events it receives, user-interface and world alike, to a shared journal.</summary>
internal sealed class PointerJournal : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public List<string> Journal { get; set; } = [];

    /// <summary>What each interface event carried, copied since the engine reuses its event data.</summary>
    public List<(string What, int PointerId, Vector2 Position, Vector2 PressPosition, Vector2 Delta)> Events { get; } = [];

    public void OnPointerDown(PointerEventData eventData) => Record("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Record("up", eventData);

    public void OnDrag(PointerEventData eventData) => Record("drag", eventData);

    protected internal override void OnPointerPress() => Journal.Add($"{Name}.press");

    protected internal override void OnPointerOver() => Journal.Add($"{Name}.over");

    protected internal override void OnPointerExit() => Journal.Add($"{Name}.exit");

    private void Record(string what, PointerEventData e)
    {
        Journal.Add($"{Name}.{what}");
        Events.Add((what, e.PointerId, e.Position, e.PressPosition, e.Delta));
    }
}
