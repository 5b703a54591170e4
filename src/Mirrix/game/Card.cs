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

    public void SetCard(Sprite sprite, Side side)
    {
        this.side = side;
        id = sprite.Name;
        front!.GetComponent<SpriteRenderer>()!.Sprite = sprite;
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
