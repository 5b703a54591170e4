using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// The rules of one board: which cards are open, comparing them in pairs, what a match and a mismatch do,
/// when the board is complete, and moving on to another difficulty.
/// </summary>
public sealed class GameModel : Component
{
    public static GameModel? Instance;

    public GameObject? backButton;
    public GameObject? difficultyCanvas;
    public GameObject? prevArrow;
    public GameObject? nextArrow;

    /// <summary>Highest difficulty the current picture set allows; written by the board layout.</summary>
    public int maxDifficulty = AppConfig.maxDifficulty;

    /// <summary>How the difficulty moves once this board is won: one step up, unless gentler play holds or lowers it.</summary>
    public int nextDifficultyStep = +1;

    private int minDifficulty;
    private List<GameObject> openCards = [];
    private int cardsCompleted;
    private int totalCards;
    private int cardsMovedOut;
    private int mismatches;
    private float dealtAt;

    // The pair now waiting to turn back. Both cards of a pair report the end of their opening
    // animation; without this the second report would judge the same mismatch again.
    private bool mismatchPending;

    static GameModel() => StaticState.Register(() => Instance = null);

    /// <summary>True while two cards are open and every card is locked.</summary>
    public bool CardsLocked => openCards.Count >= 2;

    public void ChangeDifficulty(int dir)
    {
        Director.difficulty += dir;
        if (Director.difficulty > maxDifficulty)
        {
            Director.difficulty = maxDifficulty;
        }

        Director.Instance!.StartGame();
    }

    public void CardClicked(GameObject card)
    {
        openCards.Add(card);
        if (openCards.Count == 2)
        {
            Cards.Instance!.DisableAllCards();
        }

        SoundPlayer.Instance!.CardTurn();
        if (card.GetComponent<Card>() is { } opened)
        {
            BoardEvents.Opened(opened);
        }
    }

    public void ShowCardCompleted()
    {
        if (openCards.Count == 2 && !mismatchPending)
        {
            Evaluate();
        }
    }

    public void HideCardCompleted(GameObject card)
    {
        openCards.Remove(card);
        if (openCards.Count == 0)
        {
            mismatchPending = false;
            Cards.Instance!.EnableCardsLeft();
        }
    }

    public void CardMoveOutCompleted()
    {
        cardsMovedOut++;
        if (cardsMovedOut == 2 * totalCards)
        {
            ChangeDifficulty(nextDifficultyStep);
        }
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnFirstFrame()
    {
        cardsCompleted = 0;
        minDifficulty = AppConfig.minDifficulty;
        cardsMovedOut = 0;
        totalCards = Director.difficulty * Director.difficulty;
        openCards.Clear();
        mismatches = 0;
        dealtAt = Runtime.Time.Time;
        SetButtons();
        MusicPlayer.Instance?.PlayMusic();
        BoardEvents.Dealt(Director.mirrixIndex, Director.difficulty);
    }

    private void SetButtons()
    {
        if (Director.difficulty == minDifficulty)
        {
            SetInteractable(prevArrow, false);
        }
        else if (Director.difficulty == maxDifficulty)
        {
            SetInteractable(nextArrow, false);
        }

        if (Director.Instance!.mirrixCount == 1)
        {
            backButton?.SetActive(false);
        }
    }

    private static void SetInteractable(GameObject? arrow, bool interactable)
    {
        if (arrow?.GetComponent<Button>() is { } button)
        {
            button.Interactable = interactable;
        }
    }

    private void Evaluate()
    {
        var first = openCards[0].GetComponent<Card>()!;
        var second = openCards[1].GetComponent<Card>()!;
        if (!string.Equals(first.id, second.id, StringComparison.Ordinal))
        {
            mismatchPending = true;
            mismatches++;
            Schedule(nameof(CloseMismatchedPair), PlayPreferences.Of(Runtime).MismatchLookSeconds);
            BoardEvents.Missed(first, second);
            return;
        }

        BoardEvents.Found(first, second);

        Cards.Instance!.CardFind(first.id);
        Cards.Instance.EnableCardsLeft();
        openCards.Clear();
        cardsCompleted++;
        if (cardsCompleted != totalCards)
        {
            SoundPlayer.Instance!.CardFinded();
        }
        else
        {
            Completed();
            SoundPlayer.Instance!.LevelCompleted();
            BoardEvents.Won(new BoardResult(Director.mirrixIndex, Director.difficulty, totalCards, mismatches, Runtime.Time.Time - dealtAt));
        }
    }

    // A timed call rather than a routine: a wrong pair then costs no allocation.
    private void CloseMismatchedPair()
    {
        openCards[0].GetComponent<Card>()!.Close();
        openCards[1].GetComponent<Card>()!.Close();
        SoundPlayer.Instance!.CardsWrong();
    }

    private void Completed()
    {
        Cards.Instance!.Completed();
        if (difficultyCanvas?.GetComponent<Animator>() is { } animator)
        {
            animator.SetFloat("AnimDirection", -1);
            animator.Play("Difficulty Buttons", 0, 1);
        }

        Director.Instance!.LevelCompleted();
    }
}
