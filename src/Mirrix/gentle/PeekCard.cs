using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Sits beside a card during a peek and hears the same animation ends the card does: after the card's own
/// handler it keeps the card unpressable and turns it up, and it counts the card as face up.
/// </summary>
public sealed class PeekCard : Component
{
    public BoardPeek? peek;

    public void MoveInCompleted() => peek!.MovedIn(GetComponent<Card>()!);

    public void ShowCompleted() => peek!.TurnedUp();
}
