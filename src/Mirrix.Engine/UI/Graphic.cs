namespace Mirrix.Engine;

/// <summary>
/// A drawn user-interface element (image or text): its colour and whether it catches the pointer. Only
/// the engine's own kinds exist, since the interface layer draws each of them itself.
/// </summary>
public abstract class Graphic : Component, ITintable
{
    private protected Graphic()
    {
    }

    /// <summary>The element's own colour; a button's tint multiplies over it when drawn, leaving this value alone.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hit tests can land on this element: images by default, texts not.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Set by an input field on its placeholder while it holds text.</summary>
    internal bool HiddenByField { get; set; }

    /// <summary>The button whose state tints this element.</summary>
    internal Button? TintedBy { get; set; }

    internal Color DrawColor => TintedBy is { IsDestroyed: false } button && button.GameObject.ActiveInHierarchy
        ? Color * button.CurrentTint
        : Color;

    internal abstract void Draw(DrawList list, in UiFrame frame);
}
