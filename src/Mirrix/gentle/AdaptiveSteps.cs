namespace Mirrix;

/// <summary>
/// Gentler difficulty: a board won with more wrong pairs than it has pairs was hard. After one hard board
/// the next stays at the same difficulty; after a second one in a row it steps down; any other board steps
/// up as always.
/// </summary>
public sealed class AdaptiveSteps
{
    private int hardInARow;

    public static bool IsHard(BoardResult result) => result.Mismatches > result.Pairs;

    /// <summary>The step to the next board: +1, 0 or -1 (-1 only where the difficulty can go lower).</summary>
    public int After(BoardResult result, bool canStepDown)
    {
        if (!IsHard(result))
        {
            hardInARow = 0;
            return +1;
        }

        hardInARow++;
        if (hardInARow < 2)
        {
            return 0;
        }

        hardInARow = 0;
        return canStepDown ? -1 : 0;
    }

    /// <summary>Forgets the boards so far (the setting was switched off).</summary>
    public void Reset() => hardInARow = 0;
}
