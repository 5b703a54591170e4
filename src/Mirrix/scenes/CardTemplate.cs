using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// The card container template: the container, its card (back sprite, collider, animator) and the card's
/// face (a light plate with the picture on it, drawn above the back and shown only while face up).
/// </summary>
internal static class CardTemplate
{
    public const float TurnSeconds = 0.3f;

    /// <summary>How long a card takes to fly away when its board is done.</summary>
    public const float MoveOutSeconds = 0.45f;

    /// <summary>A card's side in world units at card scale 1 (its collider).</summary>
    public const float CardSize = 2.1f;

    public static ObjectTemplate Create(Sprite? cardFace) => new("CardContainer", () => Build(cardFace));

    private static GameObject Build(Sprite? cardFace)
    {
        var container = new GameObject("CardContainer");
        var card = container.CreateChild("Card");
        SceneKit.WorldSprite(card, null, order: 1);
        card.AddComponent<BoxCollider>().Size = new Vector2(CardSize, CardSize);

        var front = card.CreateChild("front");
        SceneKit.WorldSprite(front, null, order: 3);
        var plate = front.CreateChild("plate");
        SceneKit.WorldSprite(plate, cardFace, order: 2);
        front.SetActive(false);

        var animator = card.AddComponent<Animator>();
        animator.AddState("MoveIn", MoveIn());
        animator.AddState("Show", Turn("Show", faceUp: true));
        animator.AddState("Hide", Turn("Hide", faceUp: false));
        animator.AddState("MoveOut", MoveOut());
        animator.DefaultState = "MoveIn";

        var component = card.AddComponent<Card>();
        component.front = front;
        container.AddComponent<CardContainer>().card = card;
        return container;
    }

    /// <summary>A soft pop: from nothing to a little over full size and back.</summary>
    private static AnimationClip MoveIn() => new AnimationClip("MoveIn", 0.35f)
        .Key(string.Empty, AnimatedProperty.ScaleX, (0f, 0f), (0.24f, 1.12f), (0.35f, 1f))
        .Key(string.Empty, AnimatedProperty.ScaleY, (0f, 0f), (0.24f, 1.12f), (0.35f, 1f))
        .Key(string.Empty, AnimatedProperty.ColorA, (0f, 0f), (0.12f, 1f))
        .Key("front", AnimatedProperty.Active, (0f, 0f))
        .Event(0.35f, nameof(Card.MoveInCompleted));

    /// <summary>A real turn: the card narrows to its edge, the face changes at the midpoint, it widens again.</summary>
    private static AnimationClip Turn(string name, bool faceUp)
    {
        var half = TurnSeconds * 0.5f;
        return new AnimationClip(name, TurnSeconds)
            .Key(string.Empty, AnimatedProperty.ScaleX, (0f, 1f), (half, 0f), (TurnSeconds, 1f))
            .Key(string.Empty, AnimatedProperty.ScaleY, (0f, 1f), (half, 1.08f), (TurnSeconds, 1f))
            .Key("front", AnimatedProperty.Active, (0f, faceUp ? 0f : 1f), (half, faceUp ? 1f : 0f))
            .Event(TurnSeconds, faceUp ? nameof(Card.ShowCompleted) : nameof(Card.HideCompleted));
    }

    /// <summary>A lively exit: a little hop, a spin, and gone.</summary>
    private static AnimationClip MoveOut() => new AnimationClip("MoveOut", MoveOutSeconds)
        .Key(string.Empty, AnimatedProperty.ScaleX, (0f, 1f), (0.12f, 1.15f), (MoveOutSeconds, 0f))
        .Key(string.Empty, AnimatedProperty.ScaleY, (0f, 1f), (0.12f, 1.15f), (MoveOutSeconds, 0f))
        .Key(string.Empty, AnimatedProperty.Rotation, (0f, 0f), (MoveOutSeconds, 200f))
        .Key(string.Empty, AnimatedProperty.PositionY, (0f, 0f), (0.12f, 0.25f), (MoveOutSeconds, 0.6f))
        .Event(MoveOutSeconds, nameof(Card.MoveOutCompleted));
}
