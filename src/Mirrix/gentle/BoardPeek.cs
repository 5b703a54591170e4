using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Shows a new board face up for a while: each card turns up as soon as it has moved in, stays up until
/// every card is up and the peek time has passed, then all turn back together. The cards are never
/// pressable meanwhile; the model makes them pressable when they have turned back, as after a mismatch.
/// </summary>
public sealed class BoardPeek : Component
{
    private readonly List<Card> cards = [];
    private float seconds;
    private int faceUp;

    public void Begin(float peekSeconds)
    {
        seconds = peekSeconds;
        var board = GetComponent<Cards>()!;
        Add(board.blockLeft);
        Add(board.blockRight);
    }

    internal void MovedIn(Card card)
    {
        card.SetInteractive(false);
        card.Open();
    }

    internal void TurnedUp()
    {
        faceUp++;
        if (faceUp == cards.Count)
        {
            Schedule(nameof(TurnBack), seconds);
        }
    }

    private void Add(GameObject? block)
    {
        if (block?.GetComponent<CardBlock>() is not { } cardBlock)
        {
            return;
        }

        foreach (var container in cardBlock.AllContainers())
        {
            var card = container.GetComponent<CardContainer>()!.card!;
            card.AddComponent<PeekCard>().peek = this;
            cards.Add(card.GetComponent<Card>()!);
        }
    }

    private void TurnBack()
    {
        foreach (var card in cards)
        {
            Destroy(card.GetComponent<PeekCard>());
            card.Close();
        }
    }
}
