using System.Collections;
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// One block of cards: creates its cards at random places of the grid it is given, lets them appear one
/// after another, knows which are still to be found, and moves them all out when the board is done.
/// </summary>
public sealed class CardBlock : Component
{
    public ObjectTemplate? cardContainerPrefab;
    public Side side;

    private Dictionary<string, GameObject> allCardContainers = [];
    private Dictionary<string, GameObject> cardContainersLeft = [];
    private float moveInTimeDiff;

    // Dictionary enumeration follows insertion order only while nothing is removed, so the placement
    // order is kept beside the maps.
    private List<string> placed = [];

    public void SetBlock(List<Sprite> sprites, List<Vector2> positions)
    {
        allCardContainers = [];
        cardContainersLeft = [];
        placed = [];
        moveInTimeDiff = AppConfig.allCardsShow / sprites.Count;
        var origin = Transform.Position;
        for (var i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            var name = sprite.Name;
            var index = Runtime.Random.Range(0, positions.Count);
            var offset = positions[index];
            var container = cardContainerPrefab!.Instantiate(Runtime, new Vector3(origin.X + offset.X, origin.Y + offset.Y, 0));
            positions.RemoveAt(index);
            container.Transform.SetParent(Transform, keepWorldPosition: true);
            var scale = Cards.Instance!.scaleRatio;
            container.Transform.LocalScale = new Vector3(scale, scale, scale);
            var cardContainer = container.GetComponent<CardContainer>()!;
            cardContainer.SetCard(sprite, side);

            // Named after its picture, so tools and tests can tell the cards apart on screen.
            cardContainer.card!.Name = name;
            allCardContainers[name] = container;
            cardContainersLeft[name] = container;
            placed.Add(name);
            container.SetActive(false);
            StartRoutine(CardActivationDelay(container, moveInTimeDiff * i));
        }
    }

    public void Completed()
    {
        for (var a = 0; a < placed.Count; a++)
        {
            StartRoutine(CardMoveOutDelay(allCardContainers[placed[a]], moveInTimeDiff * a));
        }
    }

    public void CardFind(string id) => cardContainersLeft.Remove(id);

    public void DisableAllCards()
    {
        foreach (var name in placed)
        {
            allCardContainers[name].GetComponent<CardContainer>()!.SetInteractive(false);
        }
    }

    public void EnableCardsLeft()
    {
        foreach (var name in placed)
        {
            if (cardContainersLeft.TryGetValue(name, out var container))
            {
                container.GetComponent<CardContainer>()!.SetInteractive(true);
            }
        }
    }

    /// <summary>Every container of the block, in placement order.</summary>
    public IReadOnlyList<GameObject> AllContainers()
    {
        var all = new List<GameObject>(placed.Count);
        foreach (var name in placed)
        {
            all.Add(allCardContainers[name]);
        }

        return all;
    }

    private IEnumerator CardActivationDelay(GameObject cardContainer, float time)
    {
        yield return new WaitSeconds(time);
        cardContainer.SetActive(true);
    }

    private IEnumerator CardMoveOutDelay(GameObject cardContainer, float time)
    {
        yield return new WaitSeconds(time);
        cardContainer.GetComponent<CardContainer>()!.MoveOut();
    }
}
