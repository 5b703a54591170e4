namespace Mirrix.Engine;

/// <summary>
/// A clickable element: a press and a release over the same button while it is interactable fire
/// <see cref="Clicked"/>. Its state (normal, hover, pressed, disabled) tints its target graphic,
/// multiplied over that graphic's own colour when drawn.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? targetGraphic;
    private bool armed;

    public event Action? Clicked;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic the state tints; the graphic on the button's own object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic?.TintedBy == this)
            {
                targetGraphic.TintedBy = null;
            }

            targetGraphic = value;
            if (value != null)
            {
                value.TintedBy = this;
            }
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A pointer went down on this button and has not been released yet.</summary>
    public bool IsHeld => !IsDestroyed && Runtime.Pointer.IsHolding(this);

    internal Color CurrentTint
    {
        get
        {
            if (!Interactable)
            {
                return DisabledColor;
            }

            var pointer = Runtime.Pointer;
            return pointer.IsPressing(this) ? PressedColor : pointer.IsHovering(this) ? HoverColor : NormalColor;
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => armed = Interactable;

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        var click = armed && Interactable && IsUnder(eventData.CurrentHit);
        armed = false;
        if (click)
        {
            Clicked?.Invoke();
        }
    }

    /// <summary>Whether a hit element belongs to this button (it, or a child without a button of its own).</summary>
    internal bool IsUnder(GameObject? hit) => hit is { IsDestroyed: false } && hit.GetComponentInParent<Button>() == this;

    protected internal override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDestroyed() => TargetGraphic = null;
}
