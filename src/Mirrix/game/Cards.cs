using System.Collections;
using System.Numerics;
using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// Builds the board on its first frame: places the two blocks, works out the card scale and the grid of
/// places, deals pictures from as many item folders as possible, and hands the same pictures to both
/// blocks. Afterwards it is the model's one way to reach both blocks.
/// </summary>
public sealed class Cards : Component
{
    public static Cards? Instance;

    public GameObject? blockLeft;
    public GameObject? blockRight;

    /// <summary>The card scale of this board.</summary>
    public float scaleRatio;

    static Cards() => StaticState.Register(() => Instance = null);

    public void Completed() => StartRoutine(CompletedDelay());

    public void CardFind(string id)
    {
        Left.CardFind(id);
        Right.CardFind(id);
    }

    public void DisableAllCards()
    {
        Left.DisableAllCards();
        Right.DisableAllCards();
    }

    public void EnableCardsLeft()
    {
        Left.EnableCardsLeft();
        Right.EnableCardsLeft();
    }

    /// <summary>The d × d places of one block relative to its centre, row-major from the top left.</summary>
    public static List<Vector2> OffsetGrid(int d, float scale)
    {
        var pitch = scale * AppConfig.defaultItemSpacing;
        var half = pitch * (d - 1) * 0.5f;
        var grid = new List<Vector2>(d * d);
        for (var k = 0; k < d * d; k++)
        {
            var c = k % d;
            var r = k / d;
            grid.Add(new Vector2(-half + (pitch * c), half - (pitch * r)));
        }

        return grid;
    }

    protected override void OnFirstFrame()
    {
        Instance = this;
        var set = Director.mirrixIndex;
        var x = AppConfig.blockPosition[AppConfig.block[set]];
        var y = blockRight!.Transform.Position.Y;
        blockRight.Transform.Position = new Vector3(x, y, 0);
        blockLeft!.Transform.Position = new Vector3(-x, y, 0);

        var groups = CollectGroups(set, out var total);
        var bound = PictureSet.MaxDifficulty(total);
        GameModel.Instance!.maxDifficulty = bound;
        if (Director.difficulty > bound)
        {
            Runtime.Log.Warning("Difficulty " + Director.difficulty + " is above what picture set " + set + " allows; playing " + bound + ".");
            Director.difficulty = bound;
        }

        var d = Director.difficulty;
        scaleRatio = (float)AppConfig.defaultBlockItemSize / d;
        var grid = OffsetGrid(d, scaleRatio);
        var dealt = Deal(groups);
        var board = dealt.GetRange(0, d * d);
        Left.SetBlock(board, [.. grid]);
        Right.SetBlock(board, [.. grid]);
    }

    private CardBlock Left => blockLeft!.GetComponent<CardBlock>()!;

    private CardBlock Right => blockRight!.GetComponent<CardBlock>()!;

    /// <summary>Each item folder becomes one group, its pictures in random order.</summary>
    private Dictionary<string, List<Sprite>> CollectGroups(int set, out int total)
    {
        var groups = new Dictionary<string, List<Sprite>>();
        total = 0;
        for (var f = 0; f < PictureSet.ItemFolders; f++)
        {
            var working = new List<Sprite>(Runtime.Resources.LoadAllSprites(PictureSet.ItemFolder(set, f)));
            total += working.Count;
            var group = new List<Sprite>(working.Count);
            groups[f.ToString(System.Globalization.CultureInfo.InvariantCulture)] = group;
            while (working.Count > 0)
            {
                var index = Runtime.Random.Range(0, working.Count);
                group.Add(working[index]);
                working.RemoveAt(index);
            }
        }

        return groups;
    }

    /// <summary>In passes, one picture from every group still holding some, the groups in random order.</summary>
    private List<Sprite> Deal(Dictionary<string, List<Sprite>> groups)
    {
        var dealt = new List<Sprite>();
        var order = new List<string>(groups.Keys);
        while (groups.Count > 0)
        {
            var keys = new List<string>();
            foreach (var key in order)
            {
                if (groups.ContainsKey(key))
                {
                    keys.Add(key);
                }
            }

            while (keys.Count > 0)
            {
                var index = Runtime.Random.Range(0, keys.Count);
                var key = keys[index];
                keys.RemoveAt(index);
                var group = groups[key];
                dealt.Add(group[0]);
                group.RemoveAt(0);
                if (group.Count == 0)
                {
                    groups.Remove(key);
                }
            }
        }

        return dealt;
    }

    private IEnumerator CompletedDelay()
    {
        yield return new WaitSeconds(AppConfig.completedDelay);
        Left.Completed();
        Right.Completed();
    }
}
