using Mirrix.Engine;

namespace Mirrix;

/// <summary>Which sticker a won board gives: one the child lacks, so the album fills up.</summary>
public static class StickerChoice
{
    /// <summary>
    /// A missing picture of the board just won (the child has just seen it) or else any missing picture of the set;
    /// none once the set's page is full.
    /// </summary>
    public static string? Pick(ChildProgress progress, int set, IReadOnlyList<string> boardPictures, IReadOnlyList<string> setPictures, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(boardPictures);
        ArgumentNullException.ThrowIfNull(setPictures);
        ArgumentNullException.ThrowIfNull(random);
        return Missing(progress, set, boardPictures, random) ?? Missing(progress, set, setPictures, random);
    }

    /// <summary>Every picture name of a set, item folder by folder, in the resources' order.</summary>
    public static List<string> PicturesOf(Runtime runtime, int set)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var names = new List<string>();
        for (var f = 0; f < PictureSet.ItemFolders; f++)
        {
            foreach (var picture in runtime.Resources.LoadAllSprites(PictureSet.ItemFolder(set, f)))
            {
                names.Add(picture.Name);
            }
        }

        return names;
    }

    private static string? Missing(ChildProgress progress, int set, IReadOnlyList<string> pictures, IRandomSource random)
    {
        var missing = new List<string>();
        foreach (var picture in pictures)
        {
            if (!progress.HasSticker(set, picture) && !missing.Contains(picture))
            {
                missing.Add(picture);
            }
        }

        return missing.Count == 0 ? null : missing[random.Range(0, missing.Count)];
    }
}
