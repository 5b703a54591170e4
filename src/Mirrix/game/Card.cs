using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// One card: shows the set's card back with its picture on a front child, accepts a press while it is
/// interactive, and drives its animator through move-in, "Show", "Hide" and "MoveOut", reporting the
/// ends of the animations to the model.
/// </summary>
public sealed class Card : Component
{
    public GameObject? front;
    public Side side;
    public string id = string.Empty;

    private Animator? animator;
    private bool interactive;

    public bool IsInteractive => interactive;

    /// <summary>Width of a card's picture in the world at card scale 1, whatever the pixel size of its file.</summary>
    public const float PictureWorldSize = 1.6f;

    public void SetCard(Sprite sprite, Side side)
    {
        this.side = side;
        id = sprite.Name;
        front!.GetComponent<SpriteRenderer>()!.Sprite = sprite;

        // Pictures are drawn sharper than 100 px a unit; the face shrinks to keep them their size, its plate does not.
        var k = sprite.Width > 0 ? PictureWorldSize / sprite.WorldWidth : 1f;
        front.Transform.LocalScale = new Vector3(k, k, 1);
        var plate = front.Transform.ChildCount > 0 ? front.Transform.GetChild(0) : null;
        if (plate != null)
        {
            plate.LocalScale = new Vector3(1 / k, 1 / k, 1);
        }

        GetComponent<SpriteRenderer>()!.Sprite = Runtime.Resources.LoadSprite(PictureSet.Root(Director.mirrixIndex) + "CardBack");
    }

    public void Open() => animator!.Play("Show");

    public void Close() => animator!.Play("Hide");

    public void MoveOut() => animator!.Play("MoveOut");

    public void ShowCompleted() => GameModel.Instance!.ShowCardCompleted();

    public void HideCompleted() => GameModel.Instance!.HideCardCompleted(GameObject);

    /// <summary>
    /// The card becomes pressable, unless two cards are open right now: a card that finishes moving in
    /// then waits for the model to re-enable the cards, so a third card can never be opened.
    /// </summary>
    public void MoveInCompleted() => interactive = !(GameModel.Instance?.CardsLocked ?? false);

    public void MoveOutCompleted() => GameModel.Instance!.CardMoveOutCompleted();

    public void SetInteractive(bool interactive) => this.interactive = interactive;

    protected override void OnCreate() => animator = GetComponent<Animator>();

    protected override void OnPointerPress()
    {
        if (!interactive)
        {
            return;
        }

        Open();
        interactive = false;
        GameModel.Instance!.CardClicked(GameObject);
    }
}
