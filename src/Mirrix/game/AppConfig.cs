namespace Mirrix;

/// <summary>The game's fixed geometry, timing and difficulty range.</summary>
public static class AppConfig
{
    /// <summary>Thumbnails per row of the picture-set grid.</summary>
    public static readonly int thumbsInLine = 6;

    /// <summary>Distance between neighbouring thumbnail centres, in world units.</summary>
    public static readonly float defaultThumbSpacing = 2.3f;

    /// <summary>Smallest difficulty, and the difficulty at program start.</summary>
    public static readonly int minDifficulty = 2;

    /// <summary>Largest difficulty any picture set can reach.</summary>
    public static readonly int maxDifficulty = 5;

    /// <summary>Card scale numerator: cards are scaled by 3 / difficulty.</summary>
    public static readonly int defaultBlockItemSize = 3;

    /// <summary>Distance between neighbouring card centres at card scale 1, in world units.</summary>
    public static readonly float defaultItemSpacing = 2.3f;

    /// <summary>Seconds a mismatched pair stays open before both cards turn back.</summary>
    public static readonly float hideDelay = 0.5f;

    /// <summary>Seconds over which one block's cards are staggered when they move in and out.</summary>
    public static readonly float allCardsShow = 0.5f;

    /// <summary>Seconds between the last pair found and the start of the move-out.</summary>
    public static readonly float completedDelay = 1.0f;

    /// <summary>Horizontal distance of each block's centre from x = 0.</summary>
    public static readonly IReadOnlyDictionary<BlockSettings, float> blockPosition = new Dictionary<BlockSettings, float>
    {
        [BlockSettings.OneBlock] = 3.45f,
        [BlockSettings.TwoBlocks] = 3.7f,
    };

    /// <summary>The block setting of each shipped picture set, by the set's index.</summary>
    public static readonly IReadOnlyList<BlockSettings> block =
    [
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
        BlockSettings.OneBlock,
    ];
}
