using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Makes a button open only after a long, steady hold, so a child's taps do nothing: held for
/// <see cref="HoldSeconds"/> without letting go, it fires <see cref="Opened"/> once. "Held" comes from the
/// pointer on the button and from <see cref="Hold"/>, which keyboard and switch control call while their
/// key is down on the focused button. A ring of dots round the button fills while it is held.
/// </summary>
public sealed class HoldGate : Component
{
    public const float HoldSeconds = 3f;

    /// <summary>The ring's dots, lit one by one as the hold goes on; shown only while held.</summary>
    public readonly List<Image> ring = [];

    public Color ringLit = Color.White;
    public Color ringUnlit = new(1f, 1f, 1f, 0.3f);

    private Button? button;
    private bool heldByKey;
    private float heldFor;
    private bool opened;
    private int litShown = -1;

    /// <summary>The hold lasted long enough.</summary>
    public event Action? Opened;

    /// <summary>How far the hold has come, 0 to 1.</summary>
    public float Progress => Math.Clamp(heldFor / HoldSeconds, 0f, 1f);

    /// <summary>Keyboard and switch control: the key went down (true) or up (false) on this button.</summary>
    public void Hold(bool held) => heldByKey = held;

    protected override void OnCreate()
    {
        button = GetComponent<Button>();
        ShowRing(0);
    }

    protected override void OnFrame()
    {
        var held = heldByKey || (button != null && button.Interactable && button.IsHeld);
        if (!held)
        {
            heldFor = 0;
            opened = false;
        }
        else if (!opened)
        {
            heldFor += Runtime.Time.UnscaledDeltaTime;
            if (heldFor >= HoldSeconds)
            {
                opened = true;
                Opened?.Invoke();
            }
        }

        ShowRing(held ? (int)MathF.Ceiling(Progress * ring.Count) : 0);
    }

    protected override void OnDeactivate()
    {
        heldByKey = false;
        heldFor = 0;
    }

    // Colours change only when another dot lights, so a hold costs nothing per frame.
    private void ShowRing(int lit)
    {
        if (lit == litShown)
        {
            return;
        }

        litShown = lit;
        for (var i = 0; i < ring.Count; i++)
        {
            ring[i].Color = lit == 0 ? Color.Clear : i < lit ? ringLit : ringUnlit;
        }
    }
}
