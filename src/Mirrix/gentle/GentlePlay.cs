using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// The gentler play a parent can switch on, beside the rules: a peek at every new board and a difficulty
/// that waits for the child. Lives for the whole run, since the difficulty rule remembers earlier boards.
/// With both settings off it does nothing at all.
/// </summary>
public sealed class GentlePlay : Component
{
    public static GentlePlay? Instance;

    private readonly AdaptiveSteps adaptive = new();

    static GentlePlay() => StaticState.Register(() => Instance = null);

    protected override void OnCreate()
    {
        if (Instance.IsAlive())
        {
            GameObject.Destroy();
            return;
        }

        Instance = this;
        GameObject.SurviveLoads();
        BoardEvents.BoardDealt += Dealt;
        BoardEvents.BoardWon += Won;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            BoardEvents.BoardDealt -= Dealt;
            BoardEvents.BoardWon -= Won;
        }
    }

    private void Dealt(int set, int difficulty)
    {
        var seconds = PlayPreferences.Of(Runtime).PeekSeconds;
        if (seconds > 0 && Cards.Instance.IsAlive())
        {
            Cards.Instance!.GameObject.AddComponent<BoardPeek>().Begin(seconds);
        }
    }

    private void Won(BoardResult result)
    {
        if (!PlayPreferences.Of(Runtime).AdaptiveDifficulty)
        {
            adaptive.Reset();
            return;
        }

        if (GameModel.Instance.IsAlive())
        {
            GameModel.Instance!.nextDifficultyStep = adaptive.After(result, canStepDown: Director.difficulty > AppConfig.minDifficulty);
        }
    }
}
