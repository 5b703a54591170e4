using Mirrix.Engine;

namespace Mirrix;

/// <summary>The object the block places and scales; it carries the card as a child so the card's animations move relative to its place.</summary>
public sealed class CardContainer : Component
{
    public GameObject? card;

    public void SetCard(Sprite sprite, Side side) => Card.SetCard(sprite, side);

    public void SetInteractive(bool interactive) => Card.SetInteractive(interactive);

    public void MoveOut() => Card.MoveOut();

    private Card Card => card!.GetComponent<Card>()!;
}
