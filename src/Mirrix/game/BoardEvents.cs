using Mirrix.Engine;

namespace Mirrix;

/// <summary>The end of a won board: which set and difficulty, how many wrong pairs it took and how long.</summary>
public readonly record struct BoardResult(int Set, int Difficulty, int Pairs, int Mismatches, float Seconds);

/// <summary>
/// What happens on a board, announced for the features beside the rules (spoken names, celebrations, progress,
/// focus): listening never changes how a board plays. Listeners are dropped at the start of every run.
/// </summary>
public static class BoardEvents
{
    static BoardEvents() => StaticState.Register(Clear);

    /// <summary>A new board is laid out (set, difficulty) and its cards are about to move in.</summary>
    public static event Action<int, int>? BoardDealt;

    /// <summary>A card was pressed and starts to turn face up.</summary>
    public static event Action<Card>? CardOpened;

    /// <summary>Two open cards match; raised in the frame they are judged.</summary>
    public static event Action<Card, Card>? PairFound;

    /// <summary>Two open cards differ and will turn back.</summary>
    public static event Action<Card, Card>? PairMissed;

    /// <summary>The last pair was found.</summary>
    public static event Action<BoardResult>? BoardWon;

    internal static void Dealt(int set, int difficulty) => BoardDealt?.Invoke(set, difficulty);

    internal static void Opened(Card card) => CardOpened?.Invoke(card);

    internal static void Found(Card first, Card second) => PairFound?.Invoke(first, second);

    internal static void Missed(Card first, Card second) => PairMissed?.Invoke(first, second);

    internal static void Won(BoardResult result) => BoardWon?.Invoke(result);

    private static void Clear()
    {
        BoardDealt = null;
        CardOpened = null;
        PairFound = null;
        PairMissed = null;
        BoardWon = null;
    }
}
