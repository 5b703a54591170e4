using Mirrix.Engine;
using Vantorel;
using Vantorel.Network;

namespace Mirrix;

/// <summary>
/// The game's singleton for the whole run: knows the picture sets, remembers the set and difficulty being
/// played, counts completed boards, starts the game scene and offers the contest form after the third board.
/// </summary>
public sealed class Director : Component
{
    public static Director? Instance;

    /// <summary>Index of the picture set being played.</summary>
    public static int mirrixIndex;

    /// <summary>Difficulty of the board being played: the side length of a card block.</summary>
    public static int difficulty;

    /// <summary>The thumbnail of each picture set, set 0 first.</summary>
    public List<Sprite> thumbs = [];

    /// <summary>Number of picture sets found.</summary>
    public int mirrixCount;

    private int levelsCompleted;

    static Director()
    {
        ResetStatics();
        StaticState.Register(ResetStatics);
    }

    public void StartGame() => Runtime.Scenes.LoadScene("Game");

    public void LevelCompleted()
    {
        levelsCompleted++;
        Runtime.Log.Info("Completed " + levelsCompleted + " levels");
        if (levelsCompleted == 3 && RestAPI.UserLogged)
        {
            Runtime.Log.Info("ShowContestForm");
            Tolbin.ShowContestForm(0);
        }
    }

    /// <summary>
    /// Finds the picture sets 0, 1, 2, ... up to the first one missing its thumbnail. A set that could not
    /// deal a winnable board is treated like a missing one, so set indexes stay those of the grid.
    /// </summary>
    public List<Sprite> GetThumbs()
    {
        var found = new List<Sprite>();
        for (var i = 0; ; i++)
        {
            var thumb = Runtime.Resources.LoadSprite("Sprites/Mirrixa/" + i + "/Thumb");
            if (thumb == null || !PictureSet.IsPlayable(Runtime, i))
            {
                break;
            }

            found.Add(thumb);
        }

        mirrixCount = found.Count;
        return found;
    }

    protected override void OnCreate()
    {
        if (!Instance.IsAlive())
        {
            Instance = this;
            GameObject.SurviveLoads();
            var found = GetThumbs();
            if (found.Count == 1)
            {
                mirrixCount = 1;
                StartGame();
            }
            else
            {
                thumbs = found;
            }
        }
        else if (Instance!.GameObject != GameObject)
        {
            GameObject.Destroy();
        }
    }

    private static void ResetStatics()
    {
        Instance = null;
        mirrixIndex = 0;
        difficulty = AppConfig.minDifficulty;
    }
}
