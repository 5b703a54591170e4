using Mirrix.Engine;

namespace Mirrix;

/// <summary>
/// The resource layout of a picture set, and the checks that keep a broken set out of the game:
/// a set must have a block setting, pictures in each of its eleven item folders, unique picture names
/// and enough pictures for the smallest board.
/// </summary>
public static class PictureSet
{
    public const int ItemFolders = 11;

    public static string Root(int set) => "Sprites/Mirrixa/" + set + "/";

    public static string ItemFolder(int set, int folder) => Root(set) + "Items/" + folder + "/";

    public static bool IsPlayable(Runtime runtime, int set)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (set >= AppConfig.block.Count)
        {
            runtime.Log.Warning("Picture set " + set + " has no block setting; it is not offered.");
            return false;
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var f = 0; f < ItemFolders; f++)
        {
            var pictures = runtime.Resources.LoadAllSprites(ItemFolder(set, f));
            if (pictures.Count == 0)
            {
                runtime.Log.Warning("Picture set " + set + " has no pictures in item folder " + f + "; it is not offered.");
                return false;
            }

            foreach (var picture in pictures)
            {
                if (!names.Add(picture.Name))
                {
                    runtime.Log.Warning("Picture set " + set + " has the picture name \"" + picture.Name + "\" twice; it is not offered.");
                    return false;
                }
            }
        }

        if (MaxDifficulty(names.Count) < AppConfig.minDifficulty)
        {
            runtime.Log.Warning("Picture set " + set + " has only " + names.Count + " pictures; it is not offered.");
            return false;
        }

        return true;
    }

    /// <summary>The highest difficulty a set of that many pictures can deal: whole square root, at most the maximum.</summary>
    public static int MaxDifficulty(int pictureCount) => Math.Min(AppConfig.maxDifficulty, (int)Math.Floor(Math.Sqrt(pictureCount)));
}
